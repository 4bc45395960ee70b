/*
 * Tests the script that widens the camera's view when the player moves and narrows it again after
 * a rest. A helper builds a scene with chosen settings and returns the parts a test needs; the
 * test then moves the player, advances by 0.02 s steps and reads the wanted size and three state
 * flags. The wanted size jumps or shrinks within its range, while the camera's actual size trails
 * it. Flags, ramp and wanted size carry over from step to step, so the order of moves and steps
 * decides each result.
 */
namespace Seasonblade.Tests.World;

using System;
using Xunit;
using Seasonblade.Game.World;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Render;
using Seasonblade.Tests.Support;
using static Seasonblade.Tests.Support.SceneLookup;
using static Seasonblade.Tests.World.WorldTestScenes;

public class CameraZoomTests
{
    /// <summary>
    /// The caller owns the returned game and must dispose of it; the tests do so with a using
    /// declaration right after the call.
    /// </summary>
    private static (TestGame g, CameraZoomScript zoom, Transform player, Camera cam) Game(
        float min = 4f, float max = 8f, float shrink = 1f, float delay = 0.1f, float multi = 0f, Vec3 player = default)
    {
        var g = new TestGame(frameDelta: 0.02f);
        string zoom = ", { \"type\": \"CameraZoomScript\", \"minCameraSize\": " + F(min) + ", \"maxCameraSize\": " + F(max)
            + ", \"speedOfShrink\": " + F(shrink) + ", \"shrinkDelay\": " + F(delay) + ", \"multi\": " + F(multi) + " }";
        g.Load(CameraScene(5f, new Vec2(-1000f, 1000f), new Vec2(1000f, -1000f), player: player, zoom: zoom));
        var cam = Root(g, "Cam");
        return (g, cam.GetComponent<CameraZoomScript>()!, Root(g, "Player").Transform, cam.GetComponent<Camera>()!);
    }

    /// <summary>
    /// The order is shrinking allowed, waiting, was moving. The letters in the state table below
    /// follow it, so "FTF" means waiting only.
    /// </summary>
    private static (bool, bool, bool) State(CameraZoomScript z) => (z.canShrink, z.waiting, z.WasMoving);

    [Fact]
    public void A_player_away_from_the_origin_counts_as_moving_once_and_the_first_stillness_starts_a_wait()
    {
        var (g, z, _, cam) = Game(player: new Vec3(3f, 0f, 0f));
        using var _ = g;
        // Movement is measured from the origin at first, so a player placed at x 3 seems to have
        // moved. The wanted size and the view both stand at the maximum after this step.
        Step(g);
        Assert.Equal(8f, cam.orthographicSize);
        Assert.Equal(8f, z.TargetSize);
        Assert.Equal((false, false, true), State(z));
        Step(g);
        Assert.Equal((false, true, false), State(z));
    }

    [Theory]
    [InlineData(4f, 0f, 1f)]
    [InlineData(3f, 4f, 1.25f)]
    [InlineData(0.2f, 0f, 0.05f)]
    [InlineData(0.1f, 0f, 0f)] // exactly 0.1 is still
    public void A_move_raises_the_wanted_size_by_a_quarter_of_its_length(float dx, float dy, float raise)
    {
        // A fast shrink first brings the wanted size well below the top of its range.
        var (g, z, player, _) = Game(min: 1f, max: 20f, shrink: 100f, multi: 1f, delay: 100f);
        using var _ = g;
        Step(g);
        // One step of shrinking at full ramp takes 100 × 0.02 = 2 off the maximum of 20, leaving
        // room for the raises below.
        Assert.Equal(18f, z.TargetSize, 4);
        player.Position = new Vec3(0f, 5f, 0f); // a move stops the shrinking
        Step(g);
        float before = z.TargetSize;
        // Shrinking must be off here, or the next step would mix a loss into the raise. The delay
        // of 100 s keeps it from starting again.
        Assert.False(z.canShrink);
        player.Position = new Vec3(dx, 5f + dy, 0f);
        Step(g);
        // The length is that of the diagonal: a move of (3, 4) is 5 long and raises the size by
        // 1.25.
        Assert.Equal(before + raise, z.TargetSize, 4);
    }

    [Fact]
    public void A_move_of_exactly_one_tenth_counts_as_still()
    {
        var (g, z, player, _) = Game(player: new Vec3(5f, 0f, 0f));
        using var _ = g;
        Step(g);
        // Going back to zero first makes the next difference exactly 0.1, with no rounding from a
        // subtraction.
        player.Position = Vec3.Zero;
        Step(g);
        Assert.Equal((false, false, true), State(z));
        player.Position = new Vec3(0.1f, 0f, 0f);
        Step(g);
        Assert.Equal((false, true, false), State(z));
    }

    [Fact]
    public void After_a_wait_the_shrink_ramps_up_from_zero_to_full_in_200_steps()
    {
        var (g, z, _, _) = Game(min: 1f, max: 100f, shrink: 2f, delay: 0.5f, multi: 1f, player: new Vec3(2f, 0f, 0f));
        using var _ = g;
        Step(g);
        Step(g);
        Assert.True(z.waiting);
        int steps = 0;
        while (!z.canShrink) { Step(g); steps++; }
        Assert.InRange(steps, 24, 27); // 0.5 s of 0.02 s steps
        Assert.Equal(0f, z.multi);
        float size = z.TargetSize;
        Step(g);
        // The ramp is still 0 in the first step after the wait, so nothing is taken off yet.
        Assert.Equal(size, z.TargetSize);
        // These 198 steps and the one before make 199, just short of full; the ramp gains 1/200
        // per step.
        for (int i = 1; i < 199; i++) Step(g);
        Assert.True(z.multi < 1f);
        Step(g);
        Assert.Equal(1f, z.multi, 4);
        // At full ramp the wanted size falls by speed × step.
        size = z.TargetSize;
        Step(g);
        Step(g);
        Assert.Equal(size - 2f * 2f * 0.02f, z.TargetSize, 4);
    }

    [Fact]
    public void The_wanted_size_never_leaves_its_range_and_the_view_closes_8_percent_of_the_gap_per_step()
    {
        var (g, z, player, cam) = Game(min: 3f, max: 7f, shrink: 3f, delay: 0.2f, multi: 0.5f);
        using var _ = g;
        // A fixed seed repeats the same moves in each run.
        var random = new Random(5);
        Step(g);
        for (int i = 0; i < 1500; i++)
        {
            // Bursts of dashes between rests.
            if (i % 150 < 30 && random.Next(3) == 0)
                player.Position += new Vec3((float)(random.NextDouble() * 8 - 4), (float)(random.NextDouble() * 4 - 2), 0f);
            // The old size is needed because the view closes the gap from there to the new wanted
            // size: from 5 towards 7 it goes to 5.16.
            float a = cam.orthographicSize;
            Step(g);
            Assert.InRange(z.TargetSize, 3f, 7f);
            Assert.Equal(a + (z.TargetSize - a) * 0.08f, cam.orthographicSize, 4);
        }
    }

    // M a move, S a still step, W still steps until the running wait ends.
    [Theory]
    [InlineData("S", "TFF")]
    [InlineData("M M S S M S W", "FFT FFT FTF FTF FTT FTT TFT")]
    [InlineData("M S W M", "FFT FTF TFF FFT")]
    [InlineData("M S M W S S W", "FFT FTF FTT TFT TTF TTF TFF")]
    [InlineData("M S M W M", "FFT FTF FTT TFT FFT")]
    [InlineData("M S M W S M W", "FFT FTF FTT TFT TTF FTT TFT")]
    public void The_zoom_moves_through_its_state_table(string events, string states)
    {
        var (g, z, player, _) = Game(delay: 0.1f);
        using var _ = g;
        Step(g); // still at the origin: shrinking
        Assert.Equal((true, false, false), State(z));
        var evs = events.Split(' ');
        var expected = states.Split(' ');
        for (int i = 0; i < evs.Length; i++)
        {
            switch (evs[i])
            {
                case "M":
                    player.Position += new Vec3(1f, 0f, 0f);
                    Step(g);
                    break;
                case "S":
                    Step(g);
                    break;
                case "W":
                    // Without a running wait the loop below would take no step and the event would
                    // test nothing.
                    Assert.True(z.waiting);
                    // The guard ends the loop after 100 steps, so a wait that never finishes fails
                    // an assertion and does not hang the test.
                    int guard = 0;
                    while (z.waiting && guard++ < 100) Step(g);
                    Assert.Equal(0f, z.multi);
                    break;
            }
            var e = expected[i];
            // In "M S M W S", the second move lands inside the wait and is remembered until it
            // ends (FTT, then TFT). The next still step starts another wait while shrinking stays
            // allowed (TTF).
            Assert.Equal((e[0] == 'T', e[1] == 'T', e[2] == 'T'), State(z));
        }
    }
}
