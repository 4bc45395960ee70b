namespace Seasonblade.Platform.Scene;

/// <summary>A scene load under way: its progress from 0 to 1 and whether it is done.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(int buildIndex) => BuildIndex = buildIndex;

    /// <summary>The build index being loaded.</summary>
    public int BuildIndex { get; }

    /// <summary>
    /// The share of the load's work done, from 0 at the start to 0.9 once the scene file is read and checked, each
    /// atlas it draws or asks for is ready and its sounds are read, in equal steps; 1 when it has replaced the old scene.
    /// </summary>
    public float Progress { get; internal set; }

    /// <summary>Whether the new scene has replaced the old one.</summary>
    public bool IsDone { get; internal set; }

    internal ScenePlan? Plan;
    // The atlases read so far, of the plan's shown and preloaded ones.
    internal int AtlasesRead;
    internal bool SoundsRead;
    internal string? File;
    // Made ahead (SceneManager.Prepare), or the fault that stopped it.
    internal SceneManager.MadeScene? Made;
    internal System.Runtime.ExceptionServices.ExceptionDispatchInfo? MakeFault;
}
