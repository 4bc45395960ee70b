namespace Seasonblade.Platform.Host;

/// <summary>Reports this frame's pointer, keys and stick into the input state.</summary>
public interface IInputBackend
{
    /// <summary>Fills <paramref name="state"/> with what happened since the last call (after <see cref="InputState.BeginFrame(double)"/>).</summary>
    void Poll(InputState state);
}
