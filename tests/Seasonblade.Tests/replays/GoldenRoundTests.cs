/*
 * Plays the scripted round of GoldenRound and compares its state hashes with a recorded constant,
 * with a second process, with a scene prepared on a worker, with altered particles and with
 * another seed. A round yields one hash per 60 frames, 60 in all, and the constant holds the last.
 * Further tests work on a TestGame directly: they change one piece of state at a time and expect
 * another hash, or measure what hashing allocates. With the environment variable set to 1, the
 * first test rewrites the constant in the source through Regenerate instead of comparing.
 */
namespace Seasonblade.Tests.Replays;

using System;
using System.IO;
using System.Text.RegularExpressions;
using Xunit;
using Xunit.Abstractions;
using Seasonblade.Game.Enemies;
using Seasonblade.Game.Player;
using Seasonblade.Game.Replays;
using Seasonblade.Game.Scores;
using Seasonblade.Game.Spawning;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Physics;
using Seasonblade.Tests.Support;

/// <summary>
/// The golden determinism test: the real game scene, a fixed seed and scripted swipes end in the same state hash
/// every time and in every process. When the game's behaviour changes on purpose, write the new value with
/// <c>SEASONBLADE_REGENERATE_GOLDEN=1 dotnet test tests/Seasonblade.Tests --filter GoldenRoundTests</c>: the test then
/// rewrites <see cref="Golden"/> in this file instead of failing. Review the change and commit it with the cause.
/// </summary>
[Collection(MeasuredCollection.Name)]
public sealed class GoldenRoundTests
{
    private const string RegenerateVariable = "SEASONBLADE_REGENERATE_GOLDEN";

    // The state hash of the golden round at its last frame.
    private const ulong Golden = 0x45c3f5e5e1f44950UL;

    private readonly ITestOutputHelper output;

    public GoldenRoundTests(ITestOutputHelper output) => this.output = output;

    [Fact]
    public void The_golden_round_ends_in_the_recorded_state()
    {
        // The constant covers the hash at frame 3600 alone; the tests that compare two runs look
        // at each of the 60 checks.
        ulong last = GoldenRound.Run()[^1];
        if (Environment.GetEnvironmentVariable(RegenerateVariable) == "1")
        {
            Regenerate(last);
            return;
        }
        Assert.True(last == Golden,
            $"the golden round ended in state {last:x16}, not {Golden:x16}; if the game's behaviour changed on purpose, run with {RegenerateVariable}=1 to record the new value");
    }

    [Fact]
    public void A_second_process_plays_the_golden_round_to_the_same_hash_at_every_check()
    {
        // The child starts this same test assembly with a command for its entry point and prints
        // the round in the form GoldenRound.Format gives, so the two texts can be compared
        // directly.
        var (code, stdout, stderr) = ChildProcess.Run(ChildProcess.Dotnet,
            new[] { typeof(EntryPoint).Assembly.Location, EntryPoint.GoldenRoundCommand }, TimeSpan.FromMinutes(5));
        Assert.True(code == 0, stderr);
        // Line by line, so a failure names the first frame at which the two processes part.
        Assert.Equal(Lines(GoldenRound.Format(GoldenRound.Run())), Lines(stdout));
    }

    [Fact]
    public void A_round_whose_scene_was_made_ahead_on_a_worker_plays_to_the_same_hash_at_every_check()
    {
        Assert.Equal(Lines(GoldenRound.Format(GoldenRound.Run())), Lines(GoldenRound.Format(GoldenRound.Run(GoldenRound.Seed, _ => { }, madeAhead: true))));
    }

    [Fact]
    public void The_particles_motion_never_reaches_the_state_hash()
    {
        // Particles sway on the C library's sine (render/Sine.cs): their motion must stay out of the simulation.
        using var round = new GoldenRound.Stepper(GoldenRound.Seed);
        var systems = new System.Collections.Generic.List<Seasonblade.Platform.Render.ParticleSystem>();
        foreach (var root in round.Game.Runtime.Scenes.ActiveScene.Roots) Collect(root, systems);
        Assert.NotEmpty(systems);
        // The scene is loaded but no frame has been stepped yet, so the altered motion applies
        // from the first frame on. The round it is compared with keeps the scene's own values.
        foreach (var p in systems)
        {
            p.swayAmplitude += 3f;
            p.swayFrequency *= 1.7f;
            p.drag += 0.5f;
            p.direction += 45f;
        }
        while (!round.Done) round.Step();
        Assert.Equal(GoldenRound.Run(), round.Hashes.ToArray());
    }

    /// <summary>
    /// Walks the entity and then its children, depth first, so systems nested at any level are
    /// found.
    /// </summary>
    private static void Collect(Entity e, System.Collections.Generic.List<Seasonblade.Platform.Render.ParticleSystem> into)
    {
        foreach (var c in e.Components)
        {
            if (c is Seasonblade.Platform.Render.ParticleSystem p) into.Add(p);
        }
        for (int i = 0; i < e.ChildCount; i++) Collect(e.GetChild(i), into);
    }

    [Fact]
    public void Another_seed_plays_another_round()
    {
        Assert.NotEqual(GoldenRound.Run()[^1], GoldenRound.Run(GoldenRound.Seed + 1)[^1]);
    }

    /// <summary>
    /// Each text must match a case in the switch of the test below; an unknown one throws there.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "a position by one step of float precision", "a velocity", "an active flag", "a random draw",
        "the player's health", "the score", "the difficulty stage", "a dog's state", "a goat's health",
        "a dragon's position",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Every_part_of_the_state_changes_the_hash(string change)
    {
        using var g = new TestGame(GoldenRound.Seed);
        g.UseRepoContent();
        g.Runtime.Scenes.LoadNow(GoldenRound.GameScene);
        g.Frames(120);
        var hasher = new GameStateHasher();
        ulong before = hasher.Compute(g.Runtime);
        // Hashing twice without a change must give the same value. Otherwise the hasher itself
        // would disturb the state, and the inequality at the end would prove nothing.
        Assert.Equal(before, hasher.Compute(g.Runtime));

        var player = g.Runtime.FindWithTag("Player")!;
        var pool = ObjectPool.instance!;
        switch (change)
        {
            case "a position by one step of float precision":
                var p = player.Transform.Position;
                // BitIncrement gives the next larger float, for 1 about 1.0000001, so a hash over
                // rounded positions would miss this change.
                player.Transform.Position = p with { x = MathF.BitIncrement(p.x) };
                break;
            case "a velocity":
                var body = player.GetComponent<Rigidbody2D>()!;
                body.Velocity = body.Velocity with { y = body.Velocity.y + 0.5f };
                break;
            case "an active flag": BareEntity(g).SetActive(false); break;
            // The number drawn is thrown away; what must show in the hash is that the generator
            // has moved on.
            case "a random draw": g.Runtime.Random.NextUInt(); break;
            case "the player's health": player.GetComponent<PlayerHealthScript>()!.currentHealth--; break;
            case "the score": player.GetComponent<ScoreScript>()!.AddScore(1); break;
            case "the difficulty stage": DifficultyScaler.instance!.difficultyStage++; break;
            case "a dog's state": pool.allDogs[0].GetComponent<Dog>()!.state = Dog.EnemyState.attack; break;
            case "a goat's health": pool.allGoats[0].GetComponent<Goat>()!.health--; break;
            // Moves the dragon script's own pos and leaves the entity's Transform as it is.
            case "a dragon's position": pool.allDragons[0].GetComponent<Dragon>()!.pos += new Vec2(0.5f, 0f); break;
            default: throw new ArgumentOutOfRangeException(nameof(change), change, null);
        }

        Assert.NotEqual(before, hasher.Compute(g.Runtime));
    }

    [Fact]
    public void Hashing_a_round_in_play_allocates_nothing()
    {
        using var g = new TestGame(GoldenRound.Seed);
        g.UseRepoContent();
        g.Runtime.Scenes.LoadNow(GoldenRound.GameScene);
        g.Frames(300);
        var hasher = new GameStateHasher();
        // The first call runs outside the measurement, so one-time costs such as buffers filled on
        // first use do not count.
        hasher.Compute(g.Runtime);
        Assert.Equal(0, Allocations.Of(() =>
        {
            for (int i = 0; i < 10; i++) hasher.Compute(g.Runtime);
        }));
    }

    // An active entity without components: switching it off changes its flag and nothing else.
    private static Entity BareEntity(TestGame g)
    {
        // Checks the entity itself before its children and stops at the first match. An entity
        // that is switched off or has components is passed over, but its children are still
        // searched.
        Entity? Search(Entity e)
        {
            if (e.ActiveSelf && e.Components.Count == 0) return e;
            for (int i = 0; i < e.ChildCount; i++)
            {
                if (Search(e.GetChild(i)) is { } found) return found;
            }
            return null;
        }
        foreach (var root in g.Runtime.Scenes.ActiveScene.Roots)
        {
            if (Search(root) is { } found) return found;
        }
        // Fails with a clear message if the scene content no longer offers such an entity, rather
        // than letting the hash test go on without a change.
        throw new Xunit.Sdk.XunitException("the game scene has no active entity without components");
    }

    /// <summary>
    /// Brings line ends to \n and drops the last one, so text from the child process and from this
    /// one split alike: "60 a\r\n120 b\r\n" gives "60 a" and "120 b".
    /// </summary>
    private static string[] Lines(string text) => text.ReplaceLineEndings("\n").TrimEnd('\n').Split('\n');

    /// <summary>
    /// Edits the source file, not the running test, so the new constant counts only after the next
    /// build.
    /// </summary>
    private void Regenerate(ulong value)
    {
        string file = Path.Combine(Repo.Root, "tests", "Seasonblade.Tests", "replays", "GoldenRoundTests.cs");
        string source = File.ReadAllText(file);
        // Asks for 16 hex digits after 0x, so neither this pattern nor the replacement text below
        // matches itself in the source. The x16 format pads with zeros, which keeps the rewritten
        // line matching next time.
        var constant = new Regex(@"private const ulong Golden = 0x[0-9a-fA-F]{16}UL;");
        Assert.True(constant.IsMatch(source), $"{file}: the Golden constant line is not where the regeneration looks for it");
        File.WriteAllText(file, constant.Replace(source, $"private const ulong Golden = 0x{value:x16}UL;", 1));
        output.WriteLine($"golden state hash {value:x16} written to {file}");
    }
}
