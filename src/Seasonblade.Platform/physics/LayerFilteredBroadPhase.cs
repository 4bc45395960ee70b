namespace Seasonblade.Platform.Physics;

using System;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;

/// <summary>
/// The solver's broad phase with the layer filter moved in front of pairing: a moved box is paired only against the
/// boxes of the layers it collides with, each layer kept in a tree of its own. One tree of all boxes, fed exactly as
/// the solver's own broad phase feeds its tree, gives the proxy ids, the casts' and queries' order and the overlap
/// tests, so the same contacts are made in the same order as before; the pairs that would have been thrown away later
/// are never looked for.
/// </summary>
/// <remarks>
/// Enemies do not collide with each other and are moved every step; pairing each move against every enemy it
/// overlapped grew with the square of their number.
/// </remarks>
internal sealed class LayerFilteredBroadPhase : IBroadPhase
{
    private const int NullProxy = -1;
    private const float LayerRoom = 0.4f;

    private DynamicTree<FixtureProxy> all = new();
    private readonly DynamicTree<int>?[] layers = new DynamicTree<int>?[32];
    private readonly BroadPhaseQueryCallback pairCallback;
    // Room for a crowded round from the start, so that contacts beginning never grow a buffer in play.
    private int[] moved = new int[512];
    private long[] pairs = new long[1024];
    private int[] layerOf = new int[512];
    private int[] layerId = new int[512];
    private int usedLayers;
    private int movedCount, pairCount, proxyCount;
    private int queryId;
    private DynamicTree<int>? queried;
    private Category queryCategories;

    public LayerFilteredBroadPhase()
    {
        pairCallback = PairCallback;
        Array.Fill(layerOf, -1);
    }

    public int ProxyCount => proxyCount;

    /// <summary>Pairs handed on to the solver so far, for tests.</summary>
    public long PairsHandedOn { get; private set; }

    /// <summary>Starts over with empty trees; only when every box has left.</summary>
    public void Reset()
    {
        if (proxyCount != 0) throw new InvalidOperationException("The broad phase still holds boxes.");
        all = new DynamicTree<FixtureProxy>();
        Array.Clear(layers);
        Array.Fill(layerOf, -1);
        usedLayers = 0;
        movedCount = pairCount = 0;
    }

    public int AddProxy(ref AABB aabb)
    {
        int id = all.AddProxy(ref aabb);
        if (id >= layerOf.Length)
        {
            int old = layerOf.Length, size = Math.Max(old * 2, id + 1);
            Array.Resize(ref layerOf, size);
            Array.Resize(ref layerId, size);
            Array.Fill(layerOf, -1, old, size - old);
        }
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
        proxyCount--;
        all.RemoveProxy(proxyId);
    }

    public void MoveProxy(int proxyId, ref AABB aabb, Vector2 displacement)
    {
        bool left = all.MoveProxy(proxyId, ref aabb, displacement);
        if (left) BufferMove(proxyId);
        int layer = layerOf[proxyId];
        if (!left || layer < 0) return;
        var tree = layers[layer]!;
        int local = layerId[proxyId];
        all.GetFatAABB(proxyId, out var fat);
        tree.GetFatAABB(local, out var wide);
        if (wide.Contains(ref fat)) return;
        Widen(ref fat);
        tree.MoveProxy(local, ref fat, Vector2.Zero);
    }

    public void TouchProxy(int proxyId) => BufferMove(proxyId);

    public void SetProxy(int proxyId, ref FixtureProxy proxy)
    {
        all.SetUserData(proxyId, proxy);
        File(proxyId);
    }

    public FixtureProxy GetProxy(int proxyId) => all.GetUserData(proxyId);

    public void GetFatAABB(int proxyId, out AABB aabb) => all.GetFatAABB(proxyId, out aabb);

    public bool TestOverlap(int proxyIdA, int proxyIdB) => all.TestFatAABBOverlap(proxyIdA, proxyIdB);

    public void Query(BroadPhaseQueryCallback callback, ref AABB aabb) => all.Query(callback, ref aabb);

    public void RayCast(BroadPhaseRayCastCallback callback, ref RayCastInput input) => all.RayCast(callback, ref input);

    public void ShiftOrigin(Vector2 newOrigin)
    {
        all.ShiftOrigin(newOrigin);
        for (int i = 0; i < layers.Length; i++) layers[i]?.ShiftOrigin(newOrigin);
    }

    public void UpdatePairs(BroadphaseDelegate callback)
    {
        pairCount = 0;
        // A box whose layer changed was touched by the change, so it is among the moved: file it anew first.
        for (int i = 0; i < movedCount; i++)
        {
            if (moved[i] != NullProxy) File(moved[i]);
        }
        for (int i = 0; i < movedCount; i++)
        {
            queryId = moved[i];
            if (queryId == NullProxy) continue;
            var fixture = all.GetUserData(queryId).Fixture;
            queryCategories = fixture.CollisionCategories;
            int mask = (int)fixture.CollidesWith & usedLayers;
            if (mask == 0) continue;
            all.GetFatAABB(queryId, out var fat);
            for (int layer = 0; layer < layers.Length; layer++)
            {
                if ((mask & (1 << layer)) == 0) continue;
                queried = layers[layer];
                queried!.Query(pairCallback, ref fat);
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
        // The layer trees' boxes are wider: the main tree's own test keeps exactly the pairs it would have found.
        if (!all.TestFatAABBOverlap(proxyId, queryId)) return true;
        // The other half of the solver's own test for a pair of layers.
        if ((all.GetUserData(proxyId).Fixture.CollidesWith & queryCategories) == 0) return true;
        if (pairCount == pairs.Length) Array.Resize(ref pairs, pairs.Length * 2);
        int lower = Math.Min(proxyId, queryId), higher = Math.Max(proxyId, queryId);
        pairs[pairCount++] = ((long)higher << 32) | (uint)lower;
        return true;
    }

    // Into the tree of the box's layer (the lowest bit of its categories), with the fat box the main tree gave it.
    private void File(int proxyId)
    {
        var categories = (uint)all.GetUserData(proxyId).Fixture.CollisionCategories;
        int layer = categories == 0 ? -1 : System.Numerics.BitOperations.TrailingZeroCount(categories);
        if (layer == layerOf[proxyId]) return;
        Unfile(proxyId);
        if (layer < 0) return;
        var tree = layers[layer] ??= new DynamicTree<int>();
        usedLayers |= 1 << layer;
        all.GetFatAABB(proxyId, out var fat);
        Widen(ref fat);
        int local = tree.AddProxy(ref fat);
        tree.SetUserData(local, proxyId);
        layerOf[proxyId] = layer;
        layerId[proxyId] = local;
    }

    // A layer tree's box holds the main tree's box and some room more, so that a walking enemy is refiled there
    // only every few steps; it never holds less, so no pair the main tree would find is missed.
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
