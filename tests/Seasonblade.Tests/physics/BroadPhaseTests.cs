namespace Seasonblade.Tests.Physics;

using System.Collections.Generic;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using Xunit;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Physics;

public class BroadPhaseTests
{
    // Where every layer collides, ours must hand on exactly the pairs of the solver's own broad phase, in its order:
    // the order in which contacts are made is part of what the simulation does.
    [Fact]
    public void With_every_layer_colliding_the_pairs_and_their_order_are_the_solvers_own()
    {
        var ours = new LayerFilteredBroadPhase();
        var theirs = new DynamicTreeBroadPhase();
        var random = new GameRandom(5);
        var ids = new List<int>();
        for (int i = 0; i < 40; i++)
        {
            var box = Box(random);
            int id = ours.AddProxy(ref box);
            Assert.Equal(id, theirs.AddProxy(ref box));
            var proxy = new FixtureProxy { AABB = box, Fixture = new Fixture(new CircleShape(0.5f, 1f)), ProxyId = id };
            ours.SetProxy(id, ref proxy);
            theirs.SetProxy(id, ref proxy);
            ids.Add(id);
        }

        for (int round = 0; round < 20; round++)
        {
            // Several boxes move between pairings, as bodies do within one step.
            for (int k = 0; k < 5; k++)
            {
                int id = ids[random.Range(0, ids.Count)];
                var box = Box(random);
                var shift = new Vector2(random.Range(-1f, 1f), random.Range(-1f, 1f));
                ours.MoveProxy(id, ref box, shift);
                theirs.MoveProxy(id, ref box, shift);
            }
            Assert.Equal(Pairs(theirs), Pairs(ours));
        }
    }

    private static AABB Box(GameRandom random)
    {
        var lower = new Vector2(random.Range(0f, 10f), random.Range(0f, 3f));
        return new AABB(lower, lower + new Vector2(random.Range(0.5f, 2f), random.Range(0.5f, 2f)));
    }

    private static List<(int, int)> Pairs(IBroadPhase<FixtureProxy> broadPhase)
    {
        var pairs = new List<(int, int)>();
        broadPhase.UpdatePairs((a, b) => pairs.Add((a, b)));
        return pairs;
    }
}
