namespace Seasonblade.Platform.Core;

/// <summary>A wait yielded by a timed routine. A small value type: yielding it allocates nothing.</summary>
public readonly struct Wait
{
    /// <summary>What is waited for.</summary>
    public readonly WaitKind Kind;
    /// <summary>Seconds, for the timed kinds.</summary>
    public readonly float Amount;

    private Wait(WaitKind kind, float amount) { Kind = kind; Amount = amount; }

    /// <summary>Waits some seconds of scaled game time (they stand still while the time scale is 0).</summary>
    public static Wait Seconds(float seconds) => new(WaitKind.Seconds, seconds);
    /// <summary>Waits some seconds of real time.</summary>
    public static Wait RealSeconds(float seconds) => new(WaitKind.RealSeconds, seconds);
    /// <summary>Waits until the next frame.</summary>
    public static Wait Frame => new(WaitKind.Frame, 0f);
    /// <summary>Waits until the next physics step.</summary>
    public static Wait PhysicsStep => new(WaitKind.PhysicsStep, 0f);
}
