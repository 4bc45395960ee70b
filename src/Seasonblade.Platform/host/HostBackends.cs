namespace Seasonblade.Platform.Host;

/// <summary>The backends a host runs with.</summary>
public sealed class HostBackends
{
    /// <summary>The window.</summary>
    public required IWindowBackend Window { get; init; }
    /// <summary>The input source.</summary>
    public required IInputBackend Input { get; init; }
    /// <summary>The renderer.</summary>
    public required IRenderBackend Renderer { get; init; }
    /// <summary>The sound output.</summary>
    public required IAudioBackend Audio { get; init; }
    /// <summary>The frame clock.</summary>
    public required IFrameClock Clock { get; init; }
}
