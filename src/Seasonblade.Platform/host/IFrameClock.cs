namespace Seasonblade.Platform.Host;

/// <summary>How long each frame took: real time on the desktop, a fixed step on the headless host.</summary>
public interface IFrameClock
{
    /// <summary>Seconds since the previous call (the first call gives the nominal frame time).</summary>
    float NextDelta();
}
