namespace Seasonblade.Platform.Scene;

/// <summary>A scene load under way: its progress from 0 to 1 and whether it is done.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(int buildIndex) => BuildIndex = buildIndex;

    /// <summary>The build index being loaded.</summary>
    public int BuildIndex { get; }

    /// <summary>0 at the start; 0.9 once the scene is read and checked; 1 when it has replaced the old scene.</summary>
    public float Progress { get; internal set; }

    /// <summary>Whether the new scene has replaced the old one.</summary>
    public bool IsDone { get; internal set; }

    internal ScenePlan? Plan;
    internal string? File;
    // Made ahead (SceneManager.Prepare), or the fault that stopped it.
    internal SceneManager.MadeScene? Made;
    internal System.Runtime.ExceptionServices.ExceptionDispatchInfo? MakeFault;
}
