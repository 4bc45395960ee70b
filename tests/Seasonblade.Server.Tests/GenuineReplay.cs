namespace Seasonblade.Server.Tests;

using System;
using System.IO;
using System.Threading;
using Seasonblade.Game.Settings;
using Seasonblade.Game;
using Seasonblade.Game.Autoplay;
using Seasonblade.Game.Replays;
using Seasonblade.Game.Session;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;
using Seasonblade.Platform.Replays;
using Seasonblade.Platform.Scene;
using Seasonblade.Platform.Services;

/// <summary>
/// A real round of the game, played by the autoplay bot on the headless host and recorded as the game records it,
/// with this build's id: what a player's game would send. Recorded once per test run, on a thread of its own,
/// since the game keeps static instances.
/// </summary>
internal static class GenuineReplay
{
    public const int Frames = 1800;

    private static readonly Lazy<(Replay replay, byte[] bytes)> Recorded = new(() => Record(Frames), LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<(Replay replay, byte[] bytes)> Shorter = new(() => Record(Frames * 2 / 3), LazyThreadSafetyMode.ExecutionAndPublication);
    private static readonly Lazy<(Replay replay, byte[] bytes)> OnReboundKeys = new(() => Record(Frames, AutoplayInputPath.Keys, ReboundSettings),
        LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Dash keys on I, J, K, L and every dash tunable away from its default: settings a verifier does not have.</summary>
    public static InputSettings ReboundSettings => InputSettings.Defaults with
    {
        DashUp = Key.I, DashLeft = Key.J, DashDown = Key.K, DashRight = Key.L, Pause = Key.O, PauseOnFocusLoss = false,
        ChordWindow = 0.1f, StickDeadzone = 0.2f, FlickThreshold = 0.7f, FlickRearm = 0.25f,
    };

    public static Replay Replay => Recorded.Value.replay;

    public static byte[] Bytes => Recorded.Value.bytes;

    /// <summary>The first two thirds of the same round, which score less.</summary>
    public static (Replay replay, byte[] bytes) Short => Shorter.Value;

    /// <summary>A round played with the keys on <see cref="ReboundSettings"/>, as a player who rebound them plays.</summary>
    public static (Replay replay, byte[] bytes) Rebound => OnReboundKeys.Value;

    // Bound rounds, one per player and kind: a round ranks only as the submitter's own.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<(Replay replay, byte[] bytes)>> Bound = new();

    /// <summary>A real round of <paramref name="player"/>'s own (its seed derived from their id), as their game records it.</summary>
    public static (Replay replay, byte[] bytes) Of(Client.Player player) => BoundRound(player.Id, Frames, AutoplayInputPath.Swipe, null);

    /// <summary>The first two thirds of the player's round, which score less.</summary>
    public static (Replay replay, byte[] bytes) ShortOf(Client.Player player) => BoundRound(player.Id, Frames * 2 / 3, AutoplayInputPath.Swipe, null);

    /// <summary>The player's round played with the keys on <see cref="ReboundSettings"/>.</summary>
    public static (Replay replay, byte[] bytes) ReboundOf(Client.Player player) => BoundRound(player.Id, Frames, AutoplayInputPath.Keys, ReboundSettings);

    private static (Replay, byte[]) BoundRound(string player, int frames, AutoplayInputPath path, InputSettings? settings) =>
        Bound.GetOrAdd($"{player}/{frames}/{path}", _ => new(() => RecordBound(player, frames, path, settings), LazyThreadSafetyMode.ExecutionAndPublication)).Value;

    /// <summary>
    /// A daily challenge's attempt as the player's game records it: the round on the day's <paramref name="seed"/>,
    /// bound to <paramref name="player"/> by the <paramref name="ticket"/> the server issued; <paramref name="frames"/>
    /// of it.
    /// </summary>
    public static (Replay replay, byte[] bytes) DailyOf(Client.Player player, long seed, long ticket, int frames = Frames) =>
        RecordBound(player.Id, frames, AutoplayInputPath.Swipe, null, (seed, ticket));

    /// <summary>The same round with its header changed: a raised score or another build, packed as the game packs it.</summary>
    public static byte[] Altered(int? score = null, string? build = null) => Altered(Replay, score, build);

    /// <summary>A round with its header changed: a raised score or another build, packed as the game packs it.</summary>
    public static byte[] Altered(Replay r, int? score = null, string? build = null, RecordedInput? input = null)
    {
        return new Replay(build ?? r.BuildId, r.Seed, r.Scene, r.WindowSize, r.SavedValues, r.Frames, r.Hashes)
        {
            StartsAtRound = r.StartsAtRound,
            Score = score ?? r.Score,
            Input = input ?? r.Input,
            Owner = r.Owner,
            Nonce = r.Nonce,
        }.ToBytes();
    }

    // One recording at a time: the game's static instances are the process's.
    private static readonly Lock Recording = new();

    private static (Replay, byte[]) Record(int frames, AutoplayInputPath path = AutoplayInputPath.Swipe, InputSettings? settings = null)
    {
        lock (Recording) return RecordOnItsThread(frames, path, settings);
    }

    private static (Replay, byte[]) RecordOnItsThread(int frames, AutoplayInputPath path, InputSettings? settings)
    {
        (Replay, byte[]) result = default;
        Exception? failure = null;
        var t = new Thread(() =>
        {
            try
            {
                result = RecordHere(frames, path, settings);
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        t.Start();
        t.Join();
        if (failure != null) throw new InvalidOperationException("recording the round failed", failure);
        return result;
    }

    // The round as the player's game keeps it: a game scene loaded with the player signed in, its replay taken from
    // the rounds the game keeps.
    private static (Replay, byte[]) RecordBound(string player, int frames, AutoplayInputPath path, InputSettings? settings, (long seed, long ticket)? daily = null)
    {
        // The round's seed comes from the player's id, which each test run draws anew: on a few the bot strikes
        // nothing in the time given, so another nonce (from another seed of the game) is played.
        for (long seed = 7; ; seed++)
        {
            var played = TryRecordBound(seed, player, frames, path, settings, daily);
            if (played != null) return played.Value;
            if (seed == 7 + 8) throw new InvalidOperationException("the bot scored nothing: the round shows no verification");
        }
    }

    private static (Replay, byte[])? TryRecordBound(long seed, string player, int frames, AutoplayInputPath path, InputSettings? settings, (long seed, long ticket)? daily)
    {
        var folder = Directory.CreateTempSubdirectory("sb-genuine-");
        try
        {
            using var game = GameSession.Create(new GameParts
            {
                Seed = seed, DataFolder = folder.FullName, Content = ContentCatalog.Load(Path.Combine(AppContext.BaseDirectory, "content")),
            });
            game.Round.Player = player;
            var runtime = game.Runtime;
            settings?.ApplyTo(runtime.Settings);
            runtime.Store.SetInt("ShowHowToPlay", 1);
            var backend = new HeadlessBackend(1f / 60f, new Vec2(1280, 720));
            var host = game.Connect(new HostBackends
            {
                Window = backend, Input = new AutoplayInput(backend, new AutoplayBot(seed, path), runtime), Renderer = backend, Audio = backend, Clock = backend,
            });
            if (daily is var (day, ticket)) game.Round.BindNext(day, player, ticket);
            runtime.Scenes.LoadNow(GameIdentity.RoundScene);
            host.RunFrames(frames);
            if (game.Round.Score <= 0) return null;
            var replay = game.Round.Replays!.LastRound()!;
            byte[] bytes = replay.ToBytes();
            return (Replay.FromBytes(bytes), bytes);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    private static (Replay, byte[]) RecordHere(int frames, AutoplayInputPath path, InputSettings? settings)
    {
        const long seed = 7;
        using var game = GameSession.Create(new GameParts
        {
            Seed = seed, RecordsRun = true, Content = ContentCatalog.Load(Path.Combine(AppContext.BaseDirectory, "content")),
        });
        var runtime = game.Runtime;
        settings?.ApplyTo(runtime.Settings);
        var backend = new HeadlessBackend(1f / 60f, new Vec2(1280, 720));
        var host = game.Connect(new HostBackends
        {
            Window = backend, Input = new AutoplayInput(backend, new AutoplayBot(seed, path), runtime), Renderer = backend, Audio = backend, Clock = backend,
        });
        game.RecordRun(GameIdentity.RoundScene, backend.Size);
        runtime.Scenes.LoadNow(GameIdentity.RoundScene);
        host.RunFrames(frames);
        host.Shutdown();
        var score = game.Round;
        if (score.Score <= 0) throw new InvalidOperationException("the bot scored nothing: the round shows no verification");
        byte[] bytes = game.RunReplayBytes(score.Score);
        return (Replay.FromBytes(bytes), bytes);
    }
}
