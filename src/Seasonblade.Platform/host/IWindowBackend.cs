namespace Seasonblade.Platform.Host;

using Seasonblade.Platform.Core;

/// <summary>The window: its size and whether the user asked to close it.</summary>
public interface IWindowBackend
{
    /// <summary>Whether the window was asked to close.</summary>
    bool CloseRequested { get; }

    /// <summary>The drawable size in pixels.</summary>
    Vec2 Size { get; }

    /// <summary>Whether nobody can see the window (minimised or hidden); the frame pacer may slow down then.</summary>
    bool Hidden => false;
}
