namespace Seasonblade.Tests.Physics;

using System;
using Xunit;
using Seasonblade.Game;
using Seasonblade.Game.Autoplay;
using Seasonblade.Platform.Core;
using Seasonblade.Tests.Replays;
using Seasonblade.Tests.Support;

/// <summary>
/// The physics engine turns body angles into sines and cosines through the C runtime, which our own
/// <see cref="Trig"/> cannot reach; that is safe only while every body's angle is 0, whose sine and cosine every
/// runtime gives exactly. Real rounds, by swipe and by key, keep it so at every frame.
/// </summary>
public sealed class EngineAngleTests
{
    public static TheoryData<AutoplayInputPath> Paths => new() { AutoplayInputPath.Swipe, AutoplayInputPath.Keys };

    [Theory]
    [MemberData(nameof(Paths))]
    public void Every_body_of_a_real_round_keeps_the_angle_zero_at_every_frame(AutoplayInputPath path)
    {
        var bot = new AutoplayBot(7, path);
        using var g = new TestGame(7, input: (r, b) => new AutoplayInput(b, bot, r));
        g.UseRepoContent();
        g.Session.Round.Scene = GameIdentity.RoundScene;
        g.Runtime.Scenes.LoadNow(GoldenRound.GameScene);
        int bodiesSeen = 0;
        for (int frame = 1; frame <= 2400; frame++)
        {
            g.Host.RunFrame();
            var bodies = g.Runtime.Physics.AetherWorld.BodyList;
            for (int i = 0; i < bodies.Count; i++)
            {
                var b = bodies[i];
                Assert.True(b.Rotation == 0f && b.AngularVelocity == 0f,
                    $"frame {frame}: a body of {(b.Tag as Component)?.Entity.Name ?? "?"} has the angle {b.Rotation} and turns at {b.AngularVelocity}");
            }
            bodiesSeen = Math.Max(bodiesSeen, bodies.Count);
        }
        Assert.True(bodiesSeen > 5, $"only {bodiesSeen} bodies: the round did not play");
    }
}
