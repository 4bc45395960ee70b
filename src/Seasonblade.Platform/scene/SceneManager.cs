namespace Seasonblade.Platform.Scene;

using System;
using System.Collections.Generic;
using System.Runtime.ExceptionServices;
using Seasonblade.Platform.Core;

/// <summary>
/// Loads scenes by build index. A load reads and checks the file at the end of the frame it was asked in, then
/// makes ready one atlas the scene draws or asks for at the end of each following frame, then reads its sounds at
/// the end of one more (when it names any), and swaps scenes at the end of the frame after: the old scene's entities are destroyed (their deactivated hooks run), then the new
/// scene's are created. The number of frames depends on the scene alone, never on how fast the machine reads, so a
/// recorded run plays back frame for frame. Static fields of components survive, as everything outside the scene does.
/// </summary>
public sealed class SceneManager
{
    private readonly Runtime runtime;
    private SceneLoad? pending;
    private Scene? active;

    internal SceneManager(Runtime runtime) => this.runtime = runtime;

    /// <summary>The scene being shown; before any load, an empty scene made in code.</summary>
    public Scene ActiveScene => active ??= new Scene("(empty)", -1, null);

    /// <summary>The number of scenes in the build order.</summary>
    public int SceneCount => runtime.Content.Build.Scenes.Count;

    /// <summary>The load under way, if any.</summary>
    public SceneLoad? Pending => pending;

    /// <summary>How many scenes have been loaded since start.</summary>
    public int LoadCount { get; private set; }

    /// <summary>How many scene files have been read and compiled since start (a load compiles in the frame before it swaps).</summary>
    public int CompileCount { get; private set; }

    /// <summary>Starts loading the scene of a build index; a later request replaces an earlier one not yet done.</summary>
    public SceneLoad LoadAsync(int buildIndex)
    {
        if ((uint)buildIndex >= (uint)SceneCount)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"There are {SceneCount} scenes in build.json.");
        pending = new SceneLoad(buildIndex);
        return pending;
    }

    /// <summary>
    /// Reads and checks a scene of the build order ahead, without touching the scene in play, so that a later
    /// <see cref="LoadNow"/> of it only builds it. Start-up runs it on a worker while the window opens; nothing else
    /// may use the runtime meanwhile.
    /// </summary>
    public void Precompile(int buildIndex)
    {
        if ((uint)buildIndex >= (uint)SceneCount)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"There are {SceneCount} scenes in build.json.");
        var load = new SceneLoad(buildIndex);
        Compile(load);
        precompiled = load;
    }

    private SceneLoad? precompiled;

    /// <summary>
    /// Reads, checks and makes a scene of the build order ahead: its entities and components are made and their
    /// fields set, but no hook runs and the scene in play is untouched, so that a later <see cref="LoadNow"/> of it
    /// only brings it to life. Start-up runs it on a worker while the window opens; nothing else may use the runtime
    /// meanwhile. A file that fails its checks throws here; a fault in making its entities is thrown by that
    /// <see cref="LoadNow"/>, as if it had happened there.
    /// </summary>
    public void Prepare(int buildIndex)
    {
        Precompile(buildIndex);
        var load = precompiled!;
        try
        {
            load.Made = Make(load);
        }
        catch (Exception e)
        {
            load.MakeFault = ExceptionDispatchInfo.Capture(e);
        }
    }

    /// <summary>Loads a scene of the build order at once (at start-up, outside the frame loop).</summary>
    public Scene LoadNow(int buildIndex)
    {
        var load = LoadAsync(buildIndex);
        pending = null;
        if (precompiled?.BuildIndex == buildIndex && precompiled.Plan != null) load = precompiled;
        else Compile(load);
        precompiled = null;
        load.MakeFault?.Throw();
        return Swap(load);
    }

    /// <summary>Replaces the scene at once with one compiled from JSON text (tests and tools).</summary>
    public Scene LoadFromJson(string json, string file = "test.scene.json")
    {
        var plan = SceneCompiler.CompileScene(runtime, json, file);
        return Swap(new SceneLoad(-1) { Plan = plan, File = file });
    }

    private void Compile(SceneLoad load)
    {
        string rel = runtime.Content.Build.Scenes[load.BuildIndex];
        string path = runtime.Content.PathOf(rel);
        string json = ContentFile.ReadText(path, rel);
        load.Plan = SceneCompiler.CompileScene(runtime, json, rel);
        load.File = rel;
        load.Progress = ReadShare(load);
        CompileCount++;
    }

    internal void EndOfFrame()
    {
        var load = pending;
        if (load == null) return;
        if (load.Plan == null)
        {
            Compile(load);
            // Asked for now, so the renderer's workers decode them while the frames below read them one by one.
            AskForAtlases(load.Plan!);
            return;
        }
        var plan = load.Plan;
        int atlases = plan.Shows.Count + plan.Preload.Count;
        if (load.AtlasesRead < atlases)
        {
            int i = load.AtlasesRead;
            runtime.Rendering.AtlasNeeded?.Invoke(i < plan.Shows.Count ? plan.Shows[i] : plan.Preload[i - plan.Shows.Count]);
            load.AtlasesRead++;
            load.Progress = ReadShare(load);
            return;
        }
        if (!load.SoundsRead && plan.Sounds.Count > 0)
        {
            runtime.Audio.ClipsNeeded?.Invoke(plan.Sounds);
            load.SoundsRead = true;
            load.Progress = ReadShare(load);
            return;
        }
        pending = null;
        Swap(load);
    }

    // The file is one step, each atlas another and the sounds one more; all of them read is 0.9, the swap the rest.
    private static float ReadShare(SceneLoad load)
    {
        var plan = load.Plan!;
        int sounds = plan.Sounds.Count > 0 ? 1 : 0;
        int steps = 1 + plan.Shows.Count + plan.Preload.Count + sounds;
        return 0.9f * (1 + load.AtlasesRead + (load.SoundsRead ? 1 : 0)) / steps;
    }

    /// <summary>Destroys the active scene's entities (their deactivated hooks run); used when the game ends.</summary>
    public void Unload()
    {
        var old = active;
        if (old == null || old.Unloaded) return;
        for (int i = old.Roots.Count - 1; i >= 0; i--)
        {
            if (i < old.Roots.Count) runtime.Lifecycle.DestroyNow(old.Roots[i]);
        }
        old.Unloaded = true;
    }

    // The new scene's entities and components with their fields set, no hook run yet.
    internal sealed record MadeScene(Scene Scene, BuildContext Context, List<Entity> Roots);

    private MadeScene Make(SceneLoad load)
    {
        var plan = load.Plan!;
        AskForAtlases(plan);
        var scene = new Scene(plan.Name, load.BuildIndex, load.File) { Gravity = plan.Gravity };
        var ctx = new BuildContext(runtime, scene);
        var roots = new List<Entity>();
        foreach (var rp in plan.Roots) roots.Add(SceneBuilder.Create(rp, ctx, null));
        SceneBuilder.Bind(ctx);
        return new MadeScene(scene, ctx, roots);
    }

    // First, so that decoding runs while the entities are made.
    private void AskForAtlases(ScenePlan plan)
    {
        foreach (int atlas in plan.Shows) runtime.Rendering.PreloadAtlas(atlas, shownAtOnce: true);
        foreach (int atlas in plan.Preload) runtime.Rendering.PreloadAtlas(atlas);
    }

    private Scene Swap(SceneLoad load)
    {
        // The new scene's hooks may ask for the current game; with more than one in the process it must be this one.
        runtime.MakeCurrent();
        Unload();
        // Before the first hook runs: what the new scene draws from the random source belongs to it (making entities
        // and setting their fields draws nothing).
        runtime.SwappingIn(load.BuildIndex);
        // A scene made ahead asks again: the old scene's hooks may have released what both draw.
        if (load.Made != null) AskForAtlases(load.Plan!);
        var (scene, ctx, roots) = load.Made ?? Make(load);
        load.Made = null;
        active = scene;
        runtime.Physics.OnSceneActivated(scene);
        SceneBuilder.Bring(ctx, roots);
        runtime.Physics.OnSceneBrought();
        runtime.ReserveFor(scene.Roots);
        load.Progress = 1f;
        load.IsDone = true;
        LoadCount++;
        return scene;
    }
}
