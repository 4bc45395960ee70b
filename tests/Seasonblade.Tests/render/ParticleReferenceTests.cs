namespace Seasonblade.Tests.Render;

using System;
using System.Collections.Generic;
using System.IO;
using System.Text;
using Xunit;
using Seasonblade.Game.Autoplay;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;
using Seasonblade.Platform.Render;
using Seasonblade.Tests.Replays;
using Seasonblade.Tests.Support;

/// <summary>
/// The particle systems of real scenes, played with a fixed seed, against states recorded from an earlier build:
/// every frame's positions, sizes and colours of every particle, bit for bit. A faster particle system must give
/// the same states. To record anew after a deliberate change:
/// <c>SEASONBLADE_REGENERATE_PARTICLES=1 dotnet test tests/Seasonblade.Tests --filter ParticleReferenceTests</c>.
/// </summary>
public class ParticleReferenceTests
{
    private const string RegenerateVariable = "SEASONBLADE_REGENERATE_PARTICLES";

    public static TheoryData<string, int, int> Scenes => new()
    {
        { "game", GoldenRound.GameScene, 480 },
        { "menu", 1, 240 },
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Particles_match_the_recorded_states_frame_by_frame(string name, int buildIndex, int frames)
    {
        string path = Path.Combine(Repo.Root, "tests", "Seasonblade.Tests", "render", "fixtures", $"particles-{name}.txt");
        var actual = Record(buildIndex, frames);
        if (Environment.GetEnvironmentVariable(RegenerateVariable) == "1")
        {
            File.WriteAllText(path, string.Join('\n', actual) + "\n");
            return;
        }
        var expected = File.ReadAllLines(path);
        Assert.Equal(frames, expected.Length);
        // Line by line, so a failure names the first frame that differs.
        for (int i = 0; i < frames; i++) Assert.True(expected[i] == actual[i], $"frame {i + 1}: expected {expected[i]}, got {actual[i]}");
    }

    // One line per frame: the particle count and a hash of every particle's position, size and colour bits.
    private static List<string> Record(int buildIndex, int frames)
    {
        using var g = new TestGame(GoldenRound.Seed);
        g.UseRepoContent();
        g.Runtime.Store.SetInt("ShowHowToPlay", 1);
        var bot = new AutoplayBot(GoldenRound.Seed);
        var input = new AutoplayInput(g.Backend, bot, g.Runtime);
        var host = new GameHost(g.Runtime, new HostBackends { Window = g.Backend, Input = input, Renderer = g.Backend, Audio = g.Backend, Clock = g.Backend });
        g.Runtime.Scenes.LoadNow(buildIndex);
        var systems = new List<ParticleSystem>();
        var lines = new List<string>(frames);
        var hash = new StableHash();
        for (int f = 0; f < frames; f++)
        {
            host.RunFrame();
            systems.Clear();
            foreach (var root in g.Runtime.Scenes.ActiveScene.Roots) Collect(root, systems);
            hash.Reset();
            int count = 0;
            foreach (var ps in systems)
            {
                hash.Add(ps.ParticleCount);
                foreach (ref readonly var p in ps.Particles)
                {
                    hash.Add(p.position);
                    hash.Add(ps.SizeOf(p));
                    var c = ps.ColorOf(p);
                    hash.Add(c.r);
                    hash.Add(c.g);
                    hash.Add(c.b);
                    hash.Add(c.a);
                }
                count += ps.ParticleCount;
            }
            lines.Add(new StringBuilder().Append(count).Append(' ').Append(hash.Value.ToString("x16")).ToString());
        }
        return lines;
    }

    private static void Collect(Entity e, List<ParticleSystem> into)
    {
        var ps = e.GetComponent<ParticleSystem>();
        if (ps != null) into.Add(ps);
        for (int i = 0; i < e.Transform.ChildCount; i++) Collect(e.Transform.GetChild(i).Entity, into);
    }
}
