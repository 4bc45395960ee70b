namespace Seasonblade.Platform.Physics;

using System;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;

/// <summary>
/// The solver's broad phase with the layer filter moved in front of pairing: a moved box pairs only with boxes whose
/// layers it collides with. The tree, the proxy ids and the order of the pairs handed on are those of the solver's
/// own broad phase, so the same contacts are made in the same order; only the pairs it would have thrown away later
/// are never made, sorted or looked up.
/// </summary>
/// <remarks>
/// Enemies do not collide with each other, and each one is moved every step; without the filter every move paired
/// the enemy with every enemy it overlapped, which grows with the square of their number.
/// </remarks>
internal sealed class LayerFilteredBroadPhase : IBroadPhase
{
    private const int NullProxy = -1;

    private readonly DynamicTree<FixtureProxy> tree = new();
    private readonly BroadPhaseQueryCallback pairCallback;
    // Room for a crowded round from the start, so that contacts beginning never grow a buffer in play.
    private int[] moved = new int[512];
    private long[] pairs = new long[1024];
    private int movedCount, pairCount, proxyCount;
    private int queryId;
    private Category queryCategories, queryCollides;

    public LayerFilteredBroadPhase() => pairCallback = PairCallback;

    public int ProxyCount => proxyCount;

    public int AddProxy(ref AABB aabb)
    {
        int id = tree.AddProxy(ref aabb);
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
        proxyCount--;
        tree.RemoveProxy(proxyId);
    }

    public void MoveProxy(int proxyId, ref AABB aabb, Vector2 displacement)
    {
        if (tree.MoveProxy(proxyId, ref aabb, displacement)) BufferMove(proxyId);
    }

    public void TouchProxy(int proxyId) => BufferMove(proxyId);

    public void SetProxy(int proxyId, ref FixtureProxy proxy) => tree.SetUserData(proxyId, proxy);

    public FixtureProxy GetProxy(int proxyId) => tree.GetUserData(proxyId);

    public void GetFatAABB(int proxyId, out AABB aabb) => tree.GetFatAABB(proxyId, out aabb);

    public bool TestOverlap(int proxyIdA, int proxyIdB) => tree.TestFatAABBOverlap(proxyIdA, proxyIdB);

    public void Query(BroadPhaseQueryCallback callback, ref AABB aabb) => tree.Query(callback, ref aabb);

    public void RayCast(BroadPhaseRayCastCallback callback, ref RayCastInput input) => tree.RayCast(callback, ref input);

    public void ShiftOrigin(Vector2 newOrigin) => tree.ShiftOrigin(newOrigin);

    public void UpdatePairs(BroadphaseDelegate callback)
    {
        pairCount = 0;
        for (int i = 0; i < movedCount; i++)
        {
            queryId = moved[i];
            if (queryId == NullProxy) continue;
            var fixture = tree.GetUserData(queryId).Fixture;
            queryCategories = fixture.CollisionCategories;
            queryCollides = fixture.CollidesWith;
            // A trigger or a switched-off box pairs with nothing.
            if (queryCollides == Category.None) continue;
            tree.GetFatAABB(queryId, out var fat);
            tree.Query(pairCallback, ref fat);
        }
        movedCount = 0;
        // By lower id, then higher id, as the solver's own broad phase hands them on; duplicates once.
        Array.Sort(pairs, 0, pairCount);
        long last = -1;
        for (int i = 0; i < pairCount; i++)
        {
            long p = pairs[i];
            if (p == last) continue;
            last = p;
            callback((int)(p >> 32), (int)(p & 0xFFFFFFFF));
        }
    }

    private bool PairCallback(int proxyId)
    {
        if (proxyId == queryId) return true;
        var other = tree.GetUserData(proxyId).Fixture;
        // The solver's own test for a pair of layers, made before the pair exists.
        if ((queryCollides & other.CollisionCategories) == 0 || (other.CollidesWith & queryCategories) == 0) return true;
        if (pairCount == pairs.Length) Array.Resize(ref pairs, pairs.Length * 2);
        int a = Math.Min(proxyId, queryId), b = Math.Max(proxyId, queryId);
        pairs[pairCount++] = ((long)a << 32) | (uint)b;
        return true;
    }

    private void BufferMove(int proxyId)
    {
        if (movedCount == moved.Length) Array.Resize(ref moved, moved.Length * 2);
        moved[movedCount++] = proxyId;
    }
}
