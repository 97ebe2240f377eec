using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Volley.Engine.Physics;

/// <summary>
/// The world's broad phase: a dynamic tree of fattened boxes, as the physics library's own, that
/// drops a pair of shapes whose layers ignore each other before it is buffered. A volley's balls
/// fly close together and never collide with one another; the library's broad phase would buffer,
/// sort and hand on every overlapping pair of them each step (a number that grows with the square
/// of the balls in flight) only for the contact manager to turn each one down. Every other pair
/// is reported as the library reports it, sorted in the same order with repeats dropped, so contacts
/// are made in the same order as before.
/// </summary>
internal sealed class LayerBroadPhase : IBroadPhase
{
    private const int NoProxy = -1;

    private readonly DynamicTree<FixtureProxy> tree = new();
    private readonly BroadPhaseQueryCallback gather;
    private int[] moved = new int[16];
    private int movedCount;
    // A pair as one number: the higher proxy id in the high half, so that sorting the numbers
    // sorts the pairs by their higher id, then their lower one, the order the library hands them on.
    private long[] pairs = new long[16];
    private int pairCount;
    private int queryProxy;
    private Fixture? queryFixture;

    public LayerBroadPhase() => gather = Gather;

    public int ProxyCount { get; private set; }

    public int AddProxy(ref AABB aabb)
    {
        int id = tree.AddProxy(ref aabb);
        ProxyCount++;
        Touch(id);
        return id;
    }

    public void RemoveProxy(int proxyId)
    {
        for (int i = 0; i < movedCount; i++)
            if (moved[i] == proxyId) moved[i] = NoProxy;
        ProxyCount--;
        tree.RemoveProxy(proxyId);
    }

    public void MoveProxy(int proxyId, ref AABB aabb, AVector2 displacement)
    {
        if (tree.MoveProxy(proxyId, ref aabb, displacement)) Touch(proxyId);
    }

    public void TouchProxy(int proxyId) => Touch(proxyId);

    private void Touch(int proxyId)
    {
        if (movedCount == moved.Length) Array.Resize(ref moved, moved.Length * 2);
        moved[movedCount++] = proxyId;
    }

    public void GetFatAABB(int proxyId, out AABB aabb) => tree.GetFatAABB(proxyId, out aabb);

    public void SetProxy(int proxyId, ref FixtureProxy proxy) => tree.SetUserData(proxyId, proxy);

    public FixtureProxy GetProxy(int proxyId) => tree.GetUserData(proxyId);

    public bool TestOverlap(int proxyIdA, int proxyIdB) => tree.TestFatAABBOverlap(proxyIdA, proxyIdB);

    public void UpdatePairs(BroadphaseDelegate callback)
    {
        pairCount = 0;
        for (int j = 0; j < movedCount; j++)
        {
            queryProxy = moved[j];
            if (queryProxy == NoProxy) continue;
            queryFixture = tree.GetUserData(queryProxy).Fixture;
            // The fattened box, so that a pair that may touch later is not missed.
            var fat = tree.GetFatAABB(queryProxy);
            tree.Query(gather, ref fat);
        }
        movedCount = 0;
        queryFixture = null;
        Array.Sort(pairs, 0, pairCount);
        for (int i = 0; i < pairCount;)
        {
            long pair = pairs[i];
            callback((int)pair, (int)(pair >> 32));
            while (i < pairCount && pairs[i] == pair) i++;
        }
    }

    private bool Gather(int proxyId)
    {
        if (proxyId == queryProxy) return true;
        if (queryFixture is { } a && tree.GetUserData(proxyId).Fixture is { } b && IgnoreEachOther(a, b)) return true;
        if (pairCount == pairs.Length) Array.Resize(ref pairs, pairs.Length * 2);
        int low = Math.Min(proxyId, queryProxy), high = Math.Max(proxyId, queryProxy);
        pairs[pairCount++] = ((long)high << 32) | (uint)low;
        return true;
    }

    /// <summary>
    /// Two shapes whose layers let neither touch the other (and that share no collision group,
    /// which the engine never sets): the contact manager would turn their pair down whatever else held.
    /// </summary>
    internal static bool IgnoreEachOther(Fixture a, Fixture b) =>
        a.CollisionGroup == 0 && b.CollisionGroup == 0
        && (a.CollisionCategories & b.CollidesWith) == Category.None
        && (b.CollisionCategories & a.CollidesWith) == Category.None;

    public void Query(BroadPhaseQueryCallback callback, ref AABB aabb) => tree.Query(callback, ref aabb);

    public void RayCast(BroadPhaseRayCastCallback callback, ref RayCastInput input) => tree.RayCast(callback, ref input);

    public void ShiftOrigin(AVector2 newOrigin) => tree.ShiftOrigin(newOrigin);
}
