namespace Seasonblade.Platform.Physics;

using System;
using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;

/// <summary>
/// The solver's broad phase with the layer filter moved in front of pairing: each layer keeps its boxes in a tree of
/// its own, and a moved box is paired only against the trees of the layers it collides with. Every box also keeps the
/// fat box the solver's own broad phase would give it, in a flat table: it decides when a box has moved, which pairs
/// are handed on and when a contact's boxes stop overlapping, so contacts begin and end at the same steps as with the
/// solver's own.
/// </summary>
/// <remarks>
/// Enemies do not collide with each other and are moved every step; pairing each move against every enemy it
/// overlapped grew with the square of their number. A tree of all boxes beside the layers' was kept in step with every
/// move, and its rebuilding grew faster than the number of enemies; the layers' trees are given room, so a walking
/// enemy is refiled only every few steps.
/// </remarks>
internal sealed class LayerFilteredBroadPhase : IBroadPhase
{
    private const int NullProxy = -1;
    private const float LayerRoom = 0.4f;
    // Boxes with no category: found by queries and casts, never paired.
    private const int Uncategorised = 32;

    private readonly DynamicTree<int>?[] layers = new DynamicTree<int>?[Uncategorised + 1];
    private readonly BroadPhaseQueryCallback pairCallback, queryCallback;
    private readonly BroadPhaseRayCastCallback rayCastCallback;
    // Room for a crowded round from the start, so that contacts beginning never grow a buffer in play.
    private int[] moved = new int[512];
    private long[] pairs = new long[1024];
    private AABB[] fat = new AABB[512];
    private FixtureProxy[] proxies = new FixtureProxy[512];
    private int[] layerOf = new int[512];
    private int[] layerId = new int[512];
    private int[] free = new int[512];
    private int freeCount, nextId;
    private int usedLayers;
    private int movedCount, pairCount, proxyCount;
    private int queryId;
    private DynamicTree<int>? queried;
    private Category queryCategories;
    private BroadPhaseQueryCallback? userQuery;
    private BroadPhaseRayCastCallback? userRayCast;
    private AABB queryBox;
    private float rayFraction;
    private bool stopped;

    public LayerFilteredBroadPhase()
    {
        pairCallback = PairCallback;
        queryCallback = QueryCallback;
        rayCastCallback = RayCastCallback;
        Array.Fill(layerOf, -1);
    }

    public int ProxyCount => proxyCount;

    /// <summary>Pairs handed on to the solver so far, for tests.</summary>
    public long PairsHandedOn { get; private set; }

    /// <summary>Starts over with empty trees; only when every box has left.</summary>
    public void Reset()
    {
        if (proxyCount != 0) throw new InvalidOperationException("The broad phase still holds boxes.");
        Array.Clear(layers);
        Array.Fill(layerOf, -1);
        usedLayers = 0;
        movedCount = pairCount = 0;
        freeCount = nextId = 0;
    }

    public int AddProxy(ref AABB aabb)
    {
        int id = freeCount > 0 ? free[--freeCount] : nextId++;
        if (id >= layerOf.Length)
        {
            int old = layerOf.Length, size = old * 2;
            Array.Resize(ref layerOf, size);
            Array.Resize(ref layerId, size);
            Array.Resize(ref fat, size);
            Array.Resize(ref proxies, size);
            Array.Resize(ref free, size);
            Array.Fill(layerOf, -1, old, size - old);
        }
        fat[id] = Padded(ref aabb);
        proxyCount++;
        BufferMove(id);
        return id;
    }

    public void RemoveProxy(int proxyId)
    {
        for (int i = 0; i < movedCount; i++)
        {
            if (moved[i] == proxyId) moved[i] = NullProxy;
        }
        Unfile(proxyId);
        proxies[proxyId] = default;
        proxyCount--;
        free[freeCount++] = proxyId;
    }

    public void MoveProxy(int proxyId, ref AABB aabb, Vector2 displacement)
    {
        ref var box = ref fat[proxyId];
        if (box.Contains(ref aabb)) return;
        // Fattened as the solver's own tree fattens a box that left its fat box: some room all round, and more
        // ahead of the way it moves.
        var b = Padded(ref aabb);
        var d = Settings.AABBMultiplier * displacement;
        if (d.X < 0f) b.LowerBound.X += d.X;
        else b.UpperBound.X += d.X;
        if (d.Y < 0f) b.LowerBound.Y += d.Y;
        else b.UpperBound.Y += d.Y;
        box = b;
        BufferMove(proxyId);
        int layer = layerOf[proxyId];
        if (layer < 0) return;
        var tree = layers[layer]!;
        int local = layerId[proxyId];
        tree.GetFatAABB(local, out var wide);
        if (wide.Contains(ref b)) return;
        Widen(ref b);
        tree.MoveProxy(local, ref b, Vector2.Zero);
    }

    public void TouchProxy(int proxyId) => BufferMove(proxyId);

    public void SetProxy(int proxyId, ref FixtureProxy proxy)
    {
        proxies[proxyId] = proxy;
        File(proxyId);
    }

    public FixtureProxy GetProxy(int proxyId) => proxies[proxyId];

    public void GetFatAABB(int proxyId, out AABB aabb) => aabb = fat[proxyId];

    public bool TestOverlap(int proxyIdA, int proxyIdB) => AABB.TestOverlap(ref fat[proxyIdA], ref fat[proxyIdB]);

    /// <summary>Every box whose fat box overlaps <paramref name="aabb"/>, layer by layer, until the callback says stop.</summary>
    public void Query(BroadPhaseQueryCallback callback, ref AABB aabb) => Query(callback, ref aabb, ulong.MaxValue);

    /// <summary>
    /// The boxes of <see cref="Query(BroadPhaseQueryCallback, ref AABB)"/> on the layers of <paramref name="layerMask"/>
    /// only (bit n: the boxes whose lowest category is n), in the same order; the other layers' trees are not looked at.
    /// </summary>
    public void Query(BroadPhaseQueryCallback callback, ref AABB aabb, uint layerMask) => Query(callback, ref aabb, (ulong)layerMask);

    private void Query(BroadPhaseQueryCallback callback, ref AABB aabb, ulong trees)
    {
        // A box whose layer changed since the last step is filed under its new one before anyone looks.
        FileMoved();
        userQuery = callback;
        queryBox = aabb;
        stopped = false;
        for (int layer = 0; layer < layers.Length && !stopped; layer++)
        {
            if ((trees & (1UL << layer)) == 0) continue;
            queried = layers[layer];
            queried?.Query(queryCallback, ref aabb);
        }
        queried = null;
        userQuery = null;
    }

    /// <summary>Every box the ray may cross, layer by layer, the ray shortened as the callback clips it.</summary>
    public void RayCast(BroadPhaseRayCastCallback callback, ref RayCastInput input)
    {
        userRayCast = callback;
        rayFraction = input.MaxFraction;
        stopped = false;
        for (int layer = 0; layer < layers.Length && !stopped; layer++)
        {
            queried = layers[layer];
            if (queried == null) continue;
            var clipped = input;
            clipped.MaxFraction = rayFraction;
            queried.RayCast(rayCastCallback, ref clipped);
        }
        queried = null;
        userRayCast = null;
    }

    public void ShiftOrigin(Vector2 newOrigin)
    {
        for (int i = 0; i < nextId; i++)
        {
            fat[i].LowerBound -= newOrigin;
            fat[i].UpperBound -= newOrigin;
        }
        for (int i = 0; i < layers.Length; i++) layers[i]?.ShiftOrigin(newOrigin);
    }

    public void UpdatePairs(BroadphaseDelegate callback)
    {
        pairCount = 0;
        // A box whose layer changed was touched by the change, so it is among the moved: file it anew first.
        FileMoved();
        for (int i = 0; i < movedCount; i++)
        {
            queryId = moved[i];
            if (queryId == NullProxy) continue;
            var fixture = proxies[queryId].Fixture;
            queryCategories = fixture.CollisionCategories;
            int mask = (int)fixture.CollidesWith & usedLayers;
            if (mask == 0) continue;
            var box = fat[queryId];
            for (int layer = 0; layer < Uncategorised; layer++)
            {
                if ((mask & (1 << layer)) == 0) continue;
                queried = layers[layer];
                queried!.Query(pairCallback, ref box);
            }
        }
        movedCount = 0;
        queried = null;
        // By higher id, then lower id, as the solver's own broad phase hands them on; duplicates once.
        Array.Sort(pairs, 0, pairCount);
        long last = -1;
        for (int i = 0; i < pairCount; i++)
        {
            long p = pairs[i];
            if (p == last) continue;
            last = p;
            PairsHandedOn++;
            callback((int)(p & 0xFFFFFFFF), (int)(p >> 32));
        }
    }

    private bool PairCallback(int layerProxy)
    {
        int proxyId = queried!.GetUserData(layerProxy);
        if (proxyId == queryId) return true;
        // The layer trees' boxes are wider: the fat boxes' own test keeps exactly the pairs the solver would find.
        if (!AABB.TestOverlap(ref fat[proxyId], ref fat[queryId])) return true;
        // The other half of the solver's own test for a pair of layers.
        if ((proxies[proxyId].Fixture.CollidesWith & queryCategories) == 0) return true;
        if (pairCount == pairs.Length) Array.Resize(ref pairs, pairs.Length * 2);
        int lower = Math.Min(proxyId, queryId), higher = Math.Max(proxyId, queryId);
        pairs[pairCount++] = ((long)higher << 32) | (uint)lower;
        return true;
    }

    private bool QueryCallback(int layerProxy)
    {
        int proxyId = queried!.GetUserData(layerProxy);
        if (!AABB.TestOverlap(ref fat[proxyId], ref queryBox)) return true;
        if (userQuery!(proxyId)) return true;
        stopped = true;
        return false;
    }

    private float RayCastCallback(ref RayCastInput input, int layerProxy)
    {
        float value = userRayCast!(ref input, queried!.GetUserData(layerProxy));
        if (value == 0f) stopped = true;
        else if (value > 0f) rayFraction = value;
        return value;
    }

    // Into the tree of the box's layer (the lowest bit of its categories), with room around its fat box.
    private void File(int proxyId)
    {
        var categories = (uint)proxies[proxyId].Fixture.CollisionCategories;
        int layer = categories == 0 ? Uncategorised : System.Numerics.BitOperations.TrailingZeroCount(categories);
        if (layer == layerOf[proxyId]) return;
        Unfile(proxyId);
        var tree = layers[layer] ??= new DynamicTree<int>();
        if (layer < Uncategorised) usedLayers |= 1 << layer;
        var box = fat[proxyId];
        Widen(ref box);
        int local = tree.AddProxy(ref box);
        tree.SetUserData(local, proxyId);
        layerOf[proxyId] = layer;
        layerId[proxyId] = local;
    }

    private void FileMoved()
    {
        for (int i = 0; i < movedCount; i++)
        {
            if (moved[i] != NullProxy) File(moved[i]);
        }
    }

    // The box with the solver's room all round: a new box's fat box.
    private static AABB Padded(ref AABB box)
    {
        var r = new Vector2(Settings.AABBExtension, Settings.AABBExtension);
        return new AABB { LowerBound = box.LowerBound - r, UpperBound = box.UpperBound + r };
    }

    // A layer tree's box holds the fat box and some room more, so that a walking enemy is refiled there only every
    // few steps; it never holds less, so no pair the fat boxes would make is missed.
    private static void Widen(ref AABB box)
    {
        var room = new Vector2(LayerRoom, LayerRoom);
        box.LowerBound -= room;
        box.UpperBound += room;
    }

    private void Unfile(int proxyId)
    {
        int layer = layerOf[proxyId];
        if (layer < 0) return;
        layers[layer]!.RemoveProxy(layerId[proxyId]);
        layerOf[proxyId] = -1;
    }

    private void BufferMove(int proxyId)
    {
        if (movedCount == moved.Length) Array.Resize(ref moved, moved.Length * 2);
        moved[movedCount++] = proxyId;
    }
}
