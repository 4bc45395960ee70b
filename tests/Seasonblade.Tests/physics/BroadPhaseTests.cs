namespace Seasonblade.Tests.Physics;

using System;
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
    // Boxes come, move in bursts and go, spread over three layers that all collide. Ours must keep the fat boxes the
    // solver's own broad phase keeps, bit for bit (they decide when contacts begin and end), hand on the same pairs,
    // each once and by higher id then lower, and find the same boxes for a query.
    [Fact]
    public void Fat_boxes_pairs_and_queries_are_the_solvers_own_through_moves_and_removals()
    {
        var ours = new LayerFilteredBroadPhase();
        var theirs = new DynamicTreeBroadPhase();
        var random = new GameRandom(5);
        // Our id -> the solver's id, for the boxes alive.
        var alive = new Dictionary<int, int>();
        var ourIds = new List<int>();
        for (int i = 0; i < 40; i++) Add(ours, theirs, random, alive, ourIds);

        for (int round = 0; round < 40; round++)
        {
            for (int k = 0; k < 6; k++)
            {
                int id = ourIds[random.Range(0, ourIds.Count)];
                var box = Box(random);
                var shift = new Vector2(random.Range(-1f, 1f), random.Range(-1f, 1f));
                ours.MoveProxy(id, ref box, shift);
                theirs.MoveProxy(alive[id], ref box, shift);
            }
            if (round % 5 == 4)
            {
                int gone = ourIds[random.Range(0, ourIds.Count)];
                ours.RemoveProxy(gone);
                theirs.RemoveProxy(alive[gone]);
                alive.Remove(gone);
                ourIds.Remove(gone);
                Add(ours, theirs, random, alive, ourIds);
            }

            var ourPairs = Pairs(ours);
            Assert.Equal(Ordered(ourPairs), ourPairs);
            var mapped = new List<(int, int)>();
            foreach (var (a, b) in ourPairs) mapped.Add(Key(alive[a], alive[b]));
            var theirPairs = new List<(int, int)>();
            foreach (var (a, b) in Pairs(theirs)) theirPairs.Add(Key(a, b));
            mapped.Sort();
            theirPairs.Sort();
            Assert.Equal(theirPairs, mapped);

            foreach (var (our, their) in alive)
            {
                ours.GetFatAABB(our, out var mine);
                theirs.GetFatAABB(their, out var solver);
                Assert.Equal((solver.LowerBound, solver.UpperBound), (mine.LowerBound, mine.UpperBound));
            }

            var probe = Box(random);
            var found = new List<int>();
            ours.Query(id => { found.Add(alive[id]); return true; }, ref probe);
            var expected = new List<int>();
            theirs.Query(id => { expected.Add(id); return true; }, ref probe);
            found.Sort();
            expected.Sort();
            Assert.Equal(expected, found);
        }
    }

    // Boxes of three layers along a ray, the nearest in the first layer: once the callback clips the ray there, no
    // layer reports the boxes beyond it, and a callback's zero ends the cast in every layer.
    [Fact]
    public void A_ray_cast_clips_across_layers_and_stops_when_told()
    {
        var ours = new LayerFilteredBroadPhase();
        int near = File(ours, 2f, Category.Cat1);
        File(ours, 5f, Category.Cat2);
        File(ours, 8f, Category.Cat3);
        var input = new RayCastInput { Point1 = new Vector2(0f, 0.5f), Point2 = new Vector2(10f, 0.5f), MaxFraction = 1f };

        var reported = new List<int>();
        ours.RayCast((ref RayCastInput ray, int id) =>
        {
            reported.Add(id);
            ours.GetFatAABB(id, out var box);
            return box.RayCast(out var hit, ref ray) ? hit.Fraction : -1f;
        }, ref input);
        Assert.Equal(new[] { near }, reported);

        reported.Clear();
        var backwards = new RayCastInput { Point1 = input.Point2, Point2 = input.Point1, MaxFraction = 1f };
        ours.RayCast((ref RayCastInput ray, int id) =>
        {
            reported.Add(id);
            return 0f;
        }, ref backwards);
        Assert.Single(reported);
    }

    // A query for some layers looks only at their boxes, and a box whose layer changed since the last pairing is
    // already found under its new layer, not its old one.
    [Fact]
    public void A_query_for_some_layers_finds_their_boxes_only_also_right_after_a_box_changes_layer()
    {
        var ours = new LayerFilteredBroadPhase();
        int first = File(ours, 0f, Category.Cat1);
        int second = File(ours, 0.5f, Category.Cat2);
        File(ours, 1f, Category.Cat3);
        var probe = new AABB(new Vector2(-1f, -1f), new Vector2(3f, 2f));

        Assert.Equal(new[] { first, second }, Found(ours, ref probe, 0b011));

        var moving = ours.GetProxy(second);
        moving.Fixture.CollisionCategories = Category.Cat3;
        ours.TouchProxy(second);
        Assert.Equal(new[] { first }, Found(ours, ref probe, 0b011));
        Assert.Contains(second, Found(ours, ref probe, 0b100));
    }

    private static List<int> Found(LayerFilteredBroadPhase broadPhase, ref AABB box, uint layers)
    {
        var found = new List<int>();
        broadPhase.Query(id => { found.Add(id); return true; }, ref box, layers);
        found.Sort();
        return found;
    }

    private static int File(LayerFilteredBroadPhase broadPhase, float x, Category layer)
    {
        var box = new AABB(new Vector2(x, 0f), new Vector2(x + 1f, 1f));
        int id = broadPhase.AddProxy(ref box);
        var proxy = new FixtureProxy { AABB = box, Fixture = Fixture(layer), ProxyId = id };
        broadPhase.SetProxy(id, ref proxy);
        return id;
    }

    private static void Add(LayerFilteredBroadPhase ours, DynamicTreeBroadPhase theirs, GameRandom random, Dictionary<int, int> alive, List<int> ourIds)
    {
        var box = Box(random);
        int id = ours.AddProxy(ref box);
        int their = theirs.AddProxy(ref box);
        var layer = (Category)(1 << random.Range(0, 3));
        var proxy = new FixtureProxy { AABB = box, Fixture = Fixture(layer), ProxyId = id };
        ours.SetProxy(id, ref proxy);
        proxy.ProxyId = their;
        theirs.SetProxy(their, ref proxy);
        alive.Add(id, their);
        ourIds.Add(id);
    }

    // A fixture takes its layer only on a body in a world: one that holds nothing else stands in.
    private static Fixture Fixture(Category layer)
    {
        var fixture = new World().CreateBody().CreateFixture(new CircleShape(0.5f, 1f));
        fixture.CollisionCategories = layer;
        return fixture;
    }

    private static AABB Box(GameRandom random)
    {
        var lower = new Vector2(random.Range(0f, 10f), random.Range(0f, 3f));
        return new AABB(lower, lower + new Vector2(random.Range(0.5f, 2f), random.Range(0.5f, 2f)));
    }

    private static (int, int) Key(int a, int b) => (Math.Min(a, b), Math.Max(a, b));

    private static List<(int, int)> Ordered(List<(int, int)> pairs)
    {
        var sorted = new List<(int, int)>(pairs);
        sorted.Sort((x, y) => Math.Max(x.Item1, x.Item2) != Math.Max(y.Item1, y.Item2)
            ? Math.Max(x.Item1, x.Item2).CompareTo(Math.Max(y.Item1, y.Item2))
            : Math.Min(x.Item1, x.Item2).CompareTo(Math.Min(y.Item1, y.Item2)));
        return sorted;
    }

    private static List<(int, int)> Pairs(IBroadPhase<FixtureProxy> broadPhase)
    {
        var pairs = new List<(int, int)>();
        broadPhase.UpdatePairs((a, b) => pairs.Add((a, b)));
        return pairs;
    }
}
