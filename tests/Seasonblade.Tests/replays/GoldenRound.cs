namespace Seasonblade.Tests.Replays;

using System;
using System.Collections.Generic;
using System.Text;
using System.Threading.Tasks;
using Seasonblade.Game;
using Seasonblade.Game.Replays;
using Seasonblade.Platform.Core;
using Seasonblade.Tests.Support;

/// <summary>
/// The round the golden determinism test plays: the real game scene from the content folder, a fixed seed and a
/// fixed sequence of swipes through the headless input queue, with the game state hashed every 60 frames as a
/// replay does. The same computation runs in this process and in a child process.
/// </summary>
internal static class GoldenRound
{
    public const long Seed = 20_250_611;
    public const int GameScene = 2;
    public const int Frames = 3600;
    public const int HashInterval = 60;

    // From the middle of the screen: eight directions with uneven pauses, so that some dashes strike, some find
    // nothing in reach, and the round does not fall into a rhythm with the spawner.
    private static readonly (float dx, float dy, int pause)[] Swipes =
    {
        (220f, 0f, 23), (-220f, 0f, 31), (160f, 160f, 17), (-160f, 160f, 41),
        (160f, -160f, 26), (-160f, -160f, 35), (0f, 220f, 29), (0f, -220f, 19),
    };

    /// <summary>The state hash after every <see cref="HashInterval"/> frames, frame 60 first.</summary>
    public static ulong[] Run(long seed = Seed) => Run(seed, _ => { });

    /// <summary>
    /// As <see cref="Run(long)"/>, handing the game to <paramref name="atEnd"/> before it is disposed; with
    /// <paramref name="madeAhead"/> the scene is made on a worker first, as start-up makes it while the window opens.
    /// </summary>
    public static ulong[] Run(long seed, Action<TestGame> atEnd, bool madeAhead = false)
    {
        using var g = new TestGame(seed);
        g.UseRepoContent();
        // Loading the game scene starts a round, reseeded from a seed drawn from the run's, as the game plays it.
        g.Session.Round.Scene = GameIdentity.RoundScene;
        if (madeAhead) Task.Run(() => g.Runtime.Scenes.Prepare(GameScene)).GetAwaiter().GetResult();
        g.Runtime.Scenes.LoadNow(GameScene);
        var hasher = new GameStateHasher();
        var hashes = new List<ulong>(Frames / HashInterval);
        g.Host.AfterFrame = rt =>
        {
            if (rt.Time.FrameCount % HashInterval == 0) hashes.Add(hasher.Compute(rt));
        };
        var centre = new Vec2(g.Backend.Size.x / 2f, g.Backend.Size.y / 2f);
        for (int i = 0; g.Runtime.Time.FrameCount < Frames; i = (i + 1) % Swipes.Length)
        {
            var (dx, dy, pause) = Swipes[i];
            g.Drag(centre, new Vec2(centre.x + dx, centre.y + dy));
            g.Frames((int)Math.Min(pause, Frames - g.Runtime.Time.FrameCount));
        }
        atEnd(g);
        return hashes.ToArray();
    }

    /// <summary>One "frame hash" line per hash, the hash in 16 hex digits.</summary>
    public static string Format(ulong[] hashes)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < hashes.Length; i++) sb.Append((i + 1) * HashInterval).Append(' ').Append(hashes[i].ToString("x16")).Append('\n');
        return sb.ToString();
    }
}
