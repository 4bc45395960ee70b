namespace Seasonblade.Tests.Replays;

using System;
using System.Collections.Generic;
using System.Text;
using System.Threading.Tasks;
using Seasonblade.Game;
using Seasonblade.Game.Replays;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;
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
        using var round = new Stepper(seed, madeAhead);
        while (!round.Done) round.Step();
        atEnd(round.Game);
        return round.Hashes.ToArray();
    }

    /// <summary>The golden round one frame at a time, so that several can be stepped in turn on one thread.</summary>
    public sealed class Stepper : IDisposable
    {
        private readonly GameStateHasher hasher = new();
        private readonly Vec2 centre;
        private int swipe;
        private int stage;
        private int wait;

        /// <summary>
        /// Makes the game and loads the game scene (made on a worker first with <paramref name="madeAhead"/>); a
        /// <paramref name="renderer"/> draws every frame, and <paramref name="before"/> sees the game before the load;
        /// with a <paramref name="dataFolder"/> the round's replay is kept there, as a player's game keeps it.
        /// </summary>
        public Stepper(long seed, bool madeAhead = false, IRenderBackend? renderer = null, Action<TestGame>? before = null, string? dataFolder = null)
        {
            Game = new TestGame(seed, renderer: renderer, dataFolder: dataFolder);
            Game.UseRepoContent();
            before?.Invoke(Game);
            // Loading the game scene starts a round, reseeded from a seed drawn from the run's, as the game plays it.
            Game.Session.Round.Scene = GameIdentity.RoundScene;
            if (madeAhead) Task.Run(() => Game.Runtime.Scenes.Prepare(GameScene)).GetAwaiter().GetResult();
            Game.Runtime.Scenes.LoadNow(GameScene);
            // After the game's own work on the frame (its kept round, when it keeps one).
            Game.Session.AfterFrame = rt =>
            {
                if (rt.Time.FrameCount % HashInterval == 0) Hashes.Add(hasher.Compute(rt));
            };
            centre = new Vec2(Game.Backend.Size.x / 2f, Game.Backend.Size.y / 2f);
        }

        public TestGame Game { get; }

        public List<ulong> Hashes { get; } = new(Frames / HashInterval);

        private int FrameCount => (int)Game.Runtime.Time.FrameCount;

        /// <summary>Whether the round has run its frames (checked, as a swipe begins, like the script's loop).</summary>
        public bool Done => stage == 0 && FrameCount >= Frames;

        /// <summary>One frame of the script: a swipe's press, its release, or a frame of the pause after it.</summary>
        public void Step()
        {
            var (dx, dy, pause) = Swipes[swipe];
            switch (stage)
            {
                case 0:
                    Game.Backend.PointerDown(centre);
                    Game.Frames(1);
                    stage = 1;
                    break;
                case 1:
                    Game.Backend.PointerUp(new Vec2(centre.x + dx, centre.y + dy));
                    Game.Frames(1);
                    wait = Math.Min(pause, Frames - FrameCount);
                    stage = 2;
                    if (wait <= 0) Next();
                    break;
                default:
                    Game.Frames(1);
                    if (--wait <= 0) Next();
                    break;
            }
        }

        private void Next()
        {
            stage = 0;
            swipe = (swipe + 1) % Swipes.Length;
        }

        public void Dispose() => Game.Dispose();
    }

    /// <summary>One "frame hash" line per hash, the hash in 16 hex digits.</summary>
    public static string Format(ulong[] hashes)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < hashes.Length; i++) sb.Append((i + 1) * HashInterval).Append(' ').Append(hashes[i].ToString("x16")).Append('\n');
        return sb.ToString();
    }
}
