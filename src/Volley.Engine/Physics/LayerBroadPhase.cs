using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Volley.Engine.Physics;

/// <summary>
/// The world's broad phase: dynamic trees of fattened boxes, as the physics library's own, one for
/// each group of shapes that share their layers (what they are and what they collide with), and
/// for a group whose shapes never touch one another (a volley's balls) a grid of cells instead
/// (see <see cref="ShapeGrid"/>), which a moving shape costs nothing to keep up. A shape that
/// moved looks for new pairs only in the trees and grids of groups it may collide with, so a
/// ball never walks the other balls of its volley, which fly close together and ignore one
/// another: the search costs what the pairs that may touch cost, not the square of the balls in
/// flight, and it stays that cheap when the library searches again after each continuous
/// collision it solves.
/// <para>
/// Pairs are handed on exactly as the library's own broad phase hands them on: each shape has
/// the number the library's single tree would have given it (see <see cref="ProxyNumbers"/>), the
/// pairs are sorted by those numbers with repeats dropped, and each group's tree or grid holds the
/// very same fattened box for a shape as the library's tree would, so the same pairs are found and
/// contacts are made in the same order as with the library's broad phase.
/// </para>
/// </summary>
internal sealed class LayerBroadPhase : IBroadPhase
{
    private const int None = -1;

    /// <summary>Where shapes wait between being added and being told which fixture they are (the library tells at once).</summary>
    private readonly DynamicTree<int> unsorted = new();
    private int unsortedCount;

    private readonly List<Group> groups = [];
    private readonly ProxyNumbers numbers = new();
    private readonly BroadPhaseQueryCallback gather;
    private readonly BroadPhaseQueryCallback passQuery;
    private readonly BroadPhaseRayCastCallback passRayCast;

    // For each shape's number: its fixture, its group (None while it waits in the unsorted tree),
    // its node in that tree, and what its fattened box was last made from (the box and the
    // displacement it was given), so that a shape changing group gets the same box in its new tree.
    private FixtureProxy[] proxies = new FixtureProxy[16];
    private int[] groupOf = new int[16];
    private int[] nodeOf = new int[16];
    private AABB[] boxFrom = new AABB[16];
    private AVector2[] shiftFrom = new AVector2[16];

    private int[] moved = new int[16];
    private int movedCount;
    // A pair as one number: the higher shape number in the high half, so that sorting the numbers
    // sorts the pairs by their higher number, then their lower one, the order the library hands them on.
    private long[] pairs = new long[16];
    private int pairCount;
    private int queryProxy;
    private DynamicTree<int>? queryTree;
    private BroadPhaseQueryCallback? outsideQuery;
    private BroadPhaseRayCastCallback? outsideRayCast;
    private bool queryStopped;

    // The shapes a grid search found (a shape may come more than once).
    private int[] found = new int[256];
    private int foundCount;

    public LayerBroadPhase()
    {
        gather = Gather;
        passQuery = PassQuery;
        passRayCast = PassRayCast;
    }

    /// <summary>
    /// Shapes of one set of layers, in a tree of their own, or, where they never touch one
    /// another, in a grid (see <see cref="ShapeGrid"/>).
    /// </summary>
    private sealed class Group
    {
        public Group(Category categories, Category collidesWith, short collisionGroup)
        {
            Categories = categories;
            CollidesWith = collidesWith;
            CollisionGroup = collisionGroup;
            if (IgnoreEachOther(categories, collidesWith, collisionGroup, categories, collidesWith, collisionGroup)) Grid = new ShapeGrid();
            else Tree = new DynamicTree<int>();
        }

        public readonly Category Categories;
        public readonly Category CollidesWith;
        public readonly short CollisionGroup;
        public readonly DynamicTree<int>? Tree;
        public readonly ShapeGrid? Grid;

        /// <summary>The groups (this one among them where it collides with itself) whose shapes it may touch.</summary>
        public readonly List<Group> Meets = [];

        public bool Holds(Fixture f) =>
            f.CollisionCategories == Categories && f.CollidesWith == CollidesWith && f.CollisionGroup == CollisionGroup;
    }

    public int ProxyCount { get; private set; }

    /// <summary>Groups made so far (a group, once made, stays, empty or not).</summary>
    internal int GroupCount => groups.Count;

    /// <summary>The tree a shape is in; null for a shape in a grid.</summary>
    private DynamicTree<int>? TreeOf(int proxyId) => groupOf[proxyId] == None ? unsorted : groups[groupOf[proxyId]].Tree;

    private ShapeGrid? GridOf(int proxyId) => groupOf[proxyId] == None ? null : groups[groupOf[proxyId]].Grid;

    /// <summary>Takes a shape out of the tree or grid it is in.</summary>
    private void TakeOut(int proxyId)
    {
        if (groupOf[proxyId] == None) unsortedCount--;
        if (TreeOf(proxyId) is { } tree) tree.RemoveProxy(nodeOf[proxyId]);
        else GridOf(proxyId)!.Remove(proxyId);
    }

    public int AddProxy(ref AABB aabb)
    {
        int id = numbers.Add();
        Grow(id);
        proxies[id] = default;
        boxFrom[id] = aabb;
        shiftFrom[id] = default;
        groupOf[id] = None;
        nodeOf[id] = unsorted.AddProxy(ref aabb);
        unsorted.SetUserData(nodeOf[id], id);
        unsortedCount++;
        ProxyCount++;
        Touch(id);
        return id;
    }

    public void RemoveProxy(int proxyId)
    {
        for (int i = 0; i < movedCount; i++)
            if (moved[i] == proxyId) moved[i] = None;
        ProxyCount--;
        TakeOut(proxyId);
        proxies[proxyId] = default;
        groupOf[proxyId] = None;
        nodeOf[proxyId] = None;
        numbers.Remove(proxyId);
    }

    public void MoveProxy(int proxyId, ref AABB aabb, AVector2 displacement)
    {
        bool moved = TreeOf(proxyId) is { } tree
            ? tree.MoveProxy(nodeOf[proxyId], ref aabb, displacement)
            : GridOf(proxyId)!.Move(proxyId, ref aabb, displacement);
        if (!moved) return;
        boxFrom[proxyId] = aabb;
        shiftFrom[proxyId] = displacement;
        Touch(proxyId);
    }

    /// <summary>The library touches a shape whose layers changed: it may belong to another group now.</summary>
    public void TouchProxy(int proxyId)
    {
        Regroup(proxyId);
        Touch(proxyId);
    }

    private void Touch(int proxyId)
    {
        if (movedCount == moved.Length) Array.Resize(ref moved, moved.Length * 2);
        moved[movedCount++] = proxyId;
    }

    private void Grow(int id)
    {
        if (id < groupOf.Length) return;
        int size = Math.Max(id + 1, groupOf.Length * 2);
        Array.Resize(ref proxies, size);
        Array.Resize(ref groupOf, size);
        Array.Resize(ref nodeOf, size);
        Array.Resize(ref boxFrom, size);
        Array.Resize(ref shiftFrom, size);
    }

    public void GetFatAABB(int proxyId, out AABB aabb)
    {
        if (TreeOf(proxyId) is { } tree) tree.GetFatAABB(nodeOf[proxyId], out aabb);
        else GridOf(proxyId)!.GetFatAABB(proxyId, out aabb);
    }

    public void SetProxy(int proxyId, ref FixtureProxy proxy)
    {
        proxies[proxyId] = proxy;
        Regroup(proxyId);
    }

    public FixtureProxy GetProxy(int proxyId) => proxies[proxyId];

    public bool TestOverlap(int proxyIdA, int proxyIdB)
    {
        GetFatAABB(proxyIdA, out var a);
        GetFatAABB(proxyIdB, out var b);
        return AABB.TestOverlap(ref a, ref b);
    }

    /// <summary>Puts a shape into the tree of its layers' group, if it is not there already.</summary>
    private void Regroup(int proxyId)
    {
        if (proxies[proxyId].Fixture is not { } fixture) return;
        int current = groupOf[proxyId];
        if (current != None && groups[current].Holds(fixture)) return;
        TakeOut(proxyId);
        int g = GroupFor(fixture);
        // The same fattened box as before: made by adding the shape, or, where the box was last
        // made by a move, by the same move from somewhere else.
        var box = boxFrom[proxyId];
        var shift = shiftFrom[proxyId];
        groupOf[proxyId] = g;
        if (groups[g].Grid is { } grid)
        {
            grid.Add(proxyId, shift != default ? ShapeGrid.FattenMoved(box, shift) : ShapeGrid.FattenAdded(box));
            nodeOf[proxyId] = None;
            return;
        }
        var tree = groups[g].Tree!;
        int node = tree.AddProxy(ref box);
        if (shift != default)
        {
            var away = box;
            var far = new AVector2(1e6f, 1e6f);
            away.LowerBound += far;
            away.UpperBound += far;
            tree.MoveProxy(node, ref away, default);
            tree.MoveProxy(node, ref box, shift);
        }
        tree.SetUserData(node, proxyId);
        nodeOf[proxyId] = node;
    }

    private int GroupFor(Fixture f)
    {
        for (int i = 0; i < groups.Count; i++)
            if (groups[i].Holds(f)) return i;
        var made = new Group(f.CollisionCategories, f.CollidesWith, f.CollisionGroup);
        groups.Add(made);
        foreach (var other in groups)
        {
            if (IgnoreEachOther(made.Categories, made.CollidesWith, made.CollisionGroup, other.Categories, other.CollidesWith, other.CollisionGroup)) continue;
            made.Meets.Add(other);
            if (other != made) other.Meets.Add(made);
        }
        return groups.Count - 1;
    }

    public void UpdatePairs(BroadphaseDelegate callback)
    {
        pairCount = 0;
        for (int j = 0; j < movedCount; j++)
        {
            queryProxy = moved[j];
            if (queryProxy == None) continue;
            // The fattened box, so that a pair that may touch later is not missed.
            GetFatAABB(queryProxy, out var fat);
            int g = groupOf[queryProxy];
            if (g == None)
            {
                // A shape not yet told which fixture it is: as the library would, against every shape.
                SearchIn(unsorted, ref fat);
                foreach (var group in groups) SearchIn(group, ref fat);
                continue;
            }
            // Shapes still unsorted meet everything, as the library would let them.
            if (unsortedCount > 0) SearchIn(unsorted, ref fat);
            var meets = groups[g].Meets;
            for (int i = 0; i < meets.Count; i++) SearchIn(meets[i], ref fat);
        }
        movedCount = 0;
        queryTree = null;
        Array.Sort(pairs, 0, pairCount);
        for (int i = 0; i < pairCount;)
        {
            long pair = pairs[i];
            callback((int)pair, (int)(pair >> 32));
            while (i < pairCount && pairs[i] == pair) i++;
        }
    }

    private void SearchIn(Group group, ref AABB fat)
    {
        if (group.Tree is { } tree)
        {
            SearchIn(tree, ref fat);
            return;
        }
        foundCount = 0;
        group.Grid!.Search(ref fat, ref found, ref foundCount);
        for (int i = 0; i < foundCount; i++) Pair(found[i]);
    }

    private void SearchIn(DynamicTree<int> tree, ref AABB fat)
    {
        queryTree = tree;
        tree.Query(gather, ref fat);
    }

    private bool Gather(int node)
    {
        Pair(queryTree!.GetUserData(node));
        return true;
    }

    private void Pair(int proxyId)
    {
        if (proxyId == queryProxy) return;
        if (pairCount == pairs.Length) Array.Resize(ref pairs, pairs.Length * 2);
        int low = Math.Min(proxyId, queryProxy), high = Math.Max(proxyId, queryProxy);
        pairs[pairCount++] = ((long)high << 32) | (uint)low;
    }

    /// <summary>
    /// Two shapes whose layers let neither touch the other (and that share no collision group,
    /// which the engine never sets): the contact manager would turn their pair down whatever else held.
    /// </summary>
    internal static bool IgnoreEachOther(Fixture a, Fixture b) =>
        IgnoreEachOther(a.CollisionCategories, a.CollidesWith, a.CollisionGroup, b.CollisionCategories, b.CollidesWith, b.CollisionGroup);

    private static bool IgnoreEachOther(Category categoriesA, Category collidesWithA, short groupA, Category categoriesB, Category collidesWithB, short groupB) =>
        groupA == 0 && groupB == 0
        && (categoriesA & collidesWithB) == Category.None
        && (categoriesB & collidesWithA) == Category.None;

    /// <summary>Every shape whose fattened box overlaps <paramref name="aabb"/>, tree by tree, until the callback says stop.</summary>
    public void Query(BroadPhaseQueryCallback callback, ref AABB aabb)
    {
        outsideQuery = callback;
        queryStopped = false;
        queryTree = unsorted;
        unsorted.Query(passQuery, ref aabb);
        for (int i = 0; i < groups.Count && !queryStopped; i++)
        {
            if (groups[i].Tree is { } tree)
            {
                queryTree = tree;
                tree.Query(passQuery, ref aabb);
                continue;
            }
            var grid = groups[i].Grid!;
            foundCount = 0;
            grid.Search(ref aabb, ref found, ref foundCount);
            grid.BeginOnce();
            for (int k = 0; k < foundCount; k++)
            {
                if (!grid.FirstTime(found[k])) continue;
                if (!callback(found[k]))
                {
                    queryStopped = true;
                    break;
                }
            }
        }
        outsideQuery = null;
        queryTree = null;
    }

    private bool PassQuery(int node)
    {
        if (outsideQuery!(queryTree!.GetUserData(node))) return true;
        queryStopped = true;
        return false;
    }

    public void RayCast(BroadPhaseRayCastCallback callback, ref RayCastInput input)
    {
        outsideRayCast = callback;
        queryTree = unsorted;
        unsorted.RayCast(passRayCast, ref input);
        for (int i = 0; i < groups.Count; i++)
        {
            if (groups[i].Tree is { } tree)
            {
                queryTree = tree;
                tree.RayCast(passRayCast, ref input);
            }
            else RayCast(groups[i].Grid!, callback, ref input);
        }
        outsideRayCast = null;
        queryTree = null;
    }

    /// <summary>A ray against every shape of a grid, with the tree's test of each box and its use of the callback's answers.</summary>
    private static void RayCast(ShapeGrid grid, BroadPhaseRayCastCallback callback, ref RayCastInput input)
    {
        var p1 = input.Point1;
        var p2 = input.Point2;
        var r = p2 - p1;
        if (r.LengthSquared() <= 0f) return;
        r.Normalize();
        var v = new AVector2(-r.Y, r.X);
        var absV = new AVector2(MathF.Abs(v.X), MathF.Abs(v.Y));
        float maxFraction = input.MaxFraction;
        var members = grid.Members;
        for (int i = 0; i < members.Count; i++)
        {
            int id = members[i];
            var t = p1 + maxFraction * (p2 - p1);
            AVector2.Min(ref p1, ref t, out var low);
            AVector2.Max(ref p1, ref t, out var high);
            var segment = new AABB(low, high);
            grid.GetFatAABB(id, out var box);
            if (!AABB.TestOverlap(ref box, ref segment)) continue;
            var c = box.Center;
            var h = box.Extents;
            var off = p1 - c;
            if (MathF.Abs(v.X * off.X + v.Y * off.Y) - (absV.X * h.X + absV.Y * h.Y) > 0f) continue;
            RayCastInput sub;
            sub.Point1 = input.Point1;
            sub.Point2 = input.Point2;
            sub.MaxFraction = maxFraction;
            float value = callback(ref sub, id);
            if (value == 0f) return;
            if (value > 0f) maxFraction = value;
        }
    }

    private float PassRayCast(ref RayCastInput input, int node) => outsideRayCast!(ref input, queryTree!.GetUserData(node));

    public void ShiftOrigin(AVector2 newOrigin)
    {
        unsorted.ShiftOrigin(newOrigin);
        foreach (var g in groups)
        {
            if (g.Tree is { } tree) tree.ShiftOrigin(newOrigin);
            else g.Grid!.Shift(newOrigin);
        }
    }
}
