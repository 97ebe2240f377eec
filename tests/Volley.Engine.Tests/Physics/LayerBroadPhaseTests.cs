/*
 * Holds the engine's broad phase, with its shape numbering and its grid, to what the physics
 * library's own dynamic tree does. One test plays the same seeded scene through both broad phases
 * and expects the same contacts and end positions. Two more drive the numbering and the grid next
 * to a library tree through random changes, comparing as they go. The last checks the rule for
 * dropping a pair by itself. Each random run draws from its own seeded Random, so a failing seed
 * replays alike.
 */
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using Volley.Engine.Physics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Volley.Engine.Tests;

public class LayerBroadPhaseTests
{
    /// <summary>
    /// Layers are category bits here; a ball opts out of other balls by leaving this bit out of its
    /// CollidesWith mask.
    /// </summary>
    private const Category Balls = Category.Cat2;
    private const Category Blocks = Category.Cat1;

    /// <summary>
    /// A crowd of balls that ignore one another, dropped among blocks onto a floor: every contact
    /// begun and every end position, in order, as the world made them. Now and then some balls
    /// leave the world and come back with the same body and shapes (as pooled balls do), and one
    /// falling block changes layers in flight, so that its shape changes group while it moves.
    /// </summary>
    private static (List<string> Contacts, List<AVector2> Ends) Drop(IBroadPhase broadPhase, int seed, int balls)
    {
        var world = new World(broadPhase) { Gravity = new AVector2(0, -9.81f) };
        var contacts = new List<string>();
        world.ContactManager.BeginContact = c =>
        {
            // The text keeps which shape came first, so a broad phase that reports a pair the
            // other way round fails the comparison.
            contacts.Add($"{c.FixtureA.Tag}-{c.FixtureB.Tag}");
            return true;
        };
        // No draw depends on how the physics turns out, only on the seed and on which balls were
        // taken out before, so both broad phases get the same scene and the same disturbances.
        var rng = new Random(seed);
        var falling = world.CreateRectangle(0.8f, 0.8f, 1f, new AVector2(0f, 6f), 0f, BodyType.Dynamic);
        foreach (var f in falling.FixtureList) { f.Tag = "falling"; f.CollisionCategories = Blocks; }
        var floor = world.CreateRectangle(20f, 1f, 1f, new AVector2(0f, -5f));
        floor.Tag = "floor";
        foreach (var f in floor.FixtureList) f.Tag = "floor";
        for (int i = 0; i < 6; i++)
        {
            // No body type is given, so the blocks are static. Their centres lie at x from -6 to 6
            // and y from -3 to 1, below the balls' starting heights of 1 to 4.
            var block = world.CreateRectangle(1f, 1f, 1f, new AVector2(rng.NextSingle() * 12f - 6f, rng.NextSingle() * 4f - 3f));
            foreach (var f in block.FixtureList) { f.Tag = $"block{i}"; f.CollisionCategories = Blocks; }
        }
        var bodies = new List<Body>();
        for (int i = 0; i < balls; i++)
        {
            var ball = world.CreateCircle(0.15f, 1f, new AVector2(rng.NextSingle() * 4f - 2f, rng.NextSingle() * 3f + 1f), BodyType.Dynamic);
            ball.LinearVelocity = new AVector2(rng.NextSingle() * 6f - 3f, rng.NextSingle() * 4f);
            foreach (var f in ball.FixtureList)
            {
                f.Tag = $"ball{i}";
                f.Restitution = 0.8f;
                f.CollisionCategories = Balls;
                f.CollidesWith = Category.All & ~Balls;
            }
            bodies.Add(ball);
        }
        var outside = new List<Body>();
        for (int step = 0; step < 180; step++)
        {
            // Steps 7, 22, 37 and so on up to 172: the balls taken out last time come back, then
            // others leave, so a ball is out for 15 steps at a time. Those taken at step 172 are
            // still out at the end.
            if (step % 15 == 7)
            {
                foreach (var b in outside)
                {
                    world.Add(b);
                    b.SetTransform(new AVector2(rng.NextSingle() * 4f - 2f, 3f), 0f);
                    b.LinearVelocity = new AVector2(rng.NextSingle() * 6f - 3f, rng.NextSingle() * 4f);
                }
                outside.Clear();
                for (int k = 0; k < balls / 10; k++)
                {
                    var b = bodies[rng.Next(bodies.Count)];
                    // A ball can be drawn twice in one round; the second draw is skipped because
                    // it has already left the world. So at most balls / 10 leave, 4 of 40 for
                    // instance.
                    if (b.World is null) continue;
                    world.Remove(b);
                    outside.Add(b);
                }
            }
            // From here the block carries the category that the balls' masks leave out, so they
            // stop colliding with it, while its own mask stays as it was.
            if (step == 40)
                foreach (var f in falling.FixtureList) f.CollisionCategories = Balls;
            world.Step(1f / 60f);
        }
        // Lists each ball in creation order, also those outside the world at the end, so the two
        // runs line up index by index.
        return (contacts, bodies.ConvertAll(b => b.Position));
    }

    /// <summary>
    /// Both lists are compared in order and without tolerance, because contacts met in another
    /// order can already change what the solver computes.
    /// </summary>
    [Theory]
    [InlineData(1, 40)]
    [InlineData(7, 120)]
    [InlineData(2024, 250)]
    public void Balls_that_ignore_each_other_meet_the_rest_exactly_as_with_the_library_broad_phase(int seed, int balls)
    {
        var library = Drop(new DynamicTreeBroadPhase(), seed, balls);
        var ours = Drop(new LayerBroadPhase(), seed, balls);

        // Two empty lists would agree as well, so the scene must have made contacts.
        Assert.NotEmpty(library.Contacts);
        // Two balls would read like ball3-ball17; ball3-block2 and falling-ball3 do not match.
        Assert.DoesNotContain(ours.Contacts, c => c.StartsWith("ball", StringComparison.Ordinal) && c.Contains("-ball", StringComparison.Ordinal));
        Assert.Equal(library.Contacts, ours.Contacts);
        Assert.Equal(library.Ends, ours.Ends);
    }

    /// <summary>
    /// ProxyNumbers must hand out the very number the tree gives each new shape. It is told of adds
    /// and removes but not of moves, so this also holds that a move leaves later numbers unchanged.
    /// </summary>
    [Fact]
    public void Shapes_get_the_numbers_the_library_tree_gives_them_whatever_comes_and_goes()
    {
        // The library's own tree is the reference: shapes added, removed and moved at random.
        int checkedOps = 0, largest = 0;
        for (int seed = 1; seed <= 200; seed++)
        {
            var rng = new Random(seed);
            var tree = new DynamicTree<int>();
            var numbers = new ProxyNumbers();
            var live = new List<int>();
            int ops = 50 + rng.Next(400);
            for (int i = 0; i < ops; i++)
            {
                // With nothing live there is nothing to remove or move, so the only choice is an
                // add.
                int what = live.Count == 0 ? 0 : rng.Next(3);
                // Adds and removes are about equally likely, so the live set keeps growing and
                // shrinking and freed numbers come up for reuse. Below three live shapes, a
                // quarter of the moves become adds instead.
                if (what == 0 || (what == 2 && rng.Next(4) == 0 && live.Count < 3))
                {
                    var box = Box(rng);
                    int expected = tree.AddProxy(ref box);
                    Assert.Equal(expected, numbers.Add());
                    live.Add(expected);
                    largest = Math.Max(largest, expected);
                }
                else if (what == 1)
                {
                    int at = rng.Next(live.Count);
                    tree.RemoveProxy(live[at]);
                    numbers.Remove(live[at]);
                    live.RemoveAt(at);
                }
                else
                {
                    var box = Box(rng);
                    tree.MoveProxy(live[rng.Next(live.Count)], ref box, new AVector2(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f));
                }
                checkedOps++;
            }
            Assert.Equal(live.Count, numbers.Count);
        }
        Console.WriteLine($"shape numbers: {checkedOps} adds, removes and moves over 200 seeds agreed with the library's tree (numbers up to {largest})");
    }

    /// <summary>
    /// Makes the same changes to a ShapeGrid and a library tree. Out of ten draws one adds, one
    /// removes, six move and two search, and after each of them the fattened box of every live
    /// shape must equal the tree's exactly.
    /// </summary>
    [Fact]
    public void A_grid_keeps_the_fattened_boxes_the_library_tree_keeps_and_finds_every_overlap()
    {
        // The library's tree is the reference for the boxes; a plain overlap test of every box
        // for what a search finds. Shapes move by small steps (mostly staying in their fattened
        // box), jump far, grow huge and go far off the field.
        int moves = 0, searches = 0, worstFound = 0;
        for (int seed = 1; seed <= 100; seed++)
        {
            var rng = new Random(seed);
            var tree = new DynamicTree<int>();
            var grid = new ShapeGrid();
            // The grid is keyed by ids the test counts up, the tree by numbers it picks itself.
            // This maps the first to the second, and boxes keeps each shape's latest box before
            // fattening.
            var nodes = new Dictionary<int, int>();
            var boxes = new Dictionary<int, AABB>();
            int next = 0;
            for (int i = 0; i < 300; i++)
            {
                int what = nodes.Count == 0 ? 0 : rng.Next(10);
                if (what == 0)
                {
                    var box = Box(rng);
                    int id = next++;
                    nodes[id] = tree.AddProxy(ref box);
                    // AddProxy fattens the box itself, while the grid is handed one that is
                    // already fattened.
                    grid.Add(id, ShapeGrid.FattenAdded(box));
                    boxes[id] = box;
                }
                else if (what == 1)
                {
                    int id = nodes.Keys.ElementAt(rng.Next(nodes.Count));
                    tree.RemoveProxy(nodes[id]);
                    grid.Remove(id);
                    nodes.Remove(id);
                    boxes.Remove(id);
                }
                else if (what <= 7)
                {
                    int id = nodes.Keys.ElementAt(rng.Next(nodes.Count));
                    var box = Moved(rng, boxes[id]);
                    // The displacement, by which the tree stretches its fattened box ahead of the
                    // motion: mostly within 0.15 each way, one time in four up to 4.
                    var shift = new AVector2(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f) * (rng.Next(4) == 0 ? 8f : 0.3f);
                    Assert.Equal(tree.MoveProxy(nodes[id], ref box, shift), grid.Move(id, ref box, shift));
                    boxes[id] = box;
                    moves++;
                }
                else
                {
                    var query = rng.Next(6) == 0 ? Huge(rng) : Box(rng);
                    var expected = new SortedSet<int>();
                    foreach (var (id, node) in nodes)
                    {
                        var fat = tree.GetFatAABB(node);
                        if (AABB.TestOverlap(ref fat, ref query)) expected.Add(id);
                    }
                    // Starts with room for four, so a search that finds more has to grow the array
                    // through the ref parameter. Results are compared as sets, so the order found
                    // does not count.
                    int[] into = new int[4];
                    int count = 0;
                    grid.Search(ref query, ref into, ref count);
                    Assert.Equal(expected, new SortedSet<int>(into.Take(count)));
                    worstFound = Math.Max(worstFound, expected.Count);
                    searches++;
                }
                foreach (var (id, node) in nodes)
                {
                    var want = tree.GetFatAABB(node);
                    grid.GetFatAABB(id, out var got);
                    Assert.Equal((want.LowerBound, want.UpperBound), (got.LowerBound, got.UpperBound));
                }
            }
        }
        Console.WriteLine($"shape grid: {moves} moves and {searches} searches over 100 seeds agreed with the library's tree (up to {worstFound} shapes found at once)");
    }

    /// <summary>A box moved from <paramref name="from"/>: mostly a nudge, sometimes a jump, sometimes far off or huge.</summary>
    private static AABB Moved(Random rng, AABB from)
    {
        // Out of twenty draws one is huge, one far off, two land anywhere on the field and sixteen
        // are nudges of up to 0.1 each way.
        switch (rng.Next(20))
        {
            case 0: return Huge(rng);
            case 1:
                // Near 1e7 neighbouring floats are 1 apart, so adding 0.3 to x gives the same x
                // back: this box has height but no width.
                var far = new AVector2(rng.Next(2) == 0 ? -1e7f : 1e7f, rng.NextSingle() * 40f - 20f);
                return new AABB(far, far + new AVector2(0.3f, 0.3f));
            case 2:
            case 3: return Box(rng);
            default:
                var nudge = new AVector2(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f) * 0.2f;
                return new AABB(from.LowerBound + nudge, from.UpperBound + nudge);
        }
    }

    private static AABB Huge(Random rng)
    {
        var at = new AVector2(rng.NextSingle() * 40f - 30f, rng.NextSingle() * 40f - 30f);
        return new AABB(at, at + new AVector2(20f + rng.NextSingle() * 40f, 1f + rng.NextSingle() * 30f));
    }

    private static AABB Box(Random rng)
    {
        var at = new AVector2(rng.NextSingle() * 40f - 20f, rng.NextSingle() * 40f - 20f);
        var size = new AVector2(0.1f + rng.NextSingle() * 3f, 0.1f + rng.NextSingle() * 3f);
        return new AABB(at, at + size);
    }

    /// <summary>
    /// Starts from a pair whose masks both refuse, then changes one condition at a time to show
    /// that each is needed for dropping it.
    /// </summary>
    [Fact]
    public void Only_shapes_that_let_neither_touch_the_other_are_dropped()
    {
        var world = new World();
        var body = world.CreateBody();
        var a = body.CreateCircle(1f, 1f);
        var b = body.CreateCircle(1f, 1f);
        a.CollisionCategories = Balls;
        b.CollisionCategories = Balls;
        a.CollidesWith = Category.All & ~Balls;
        b.CollidesWith = Category.All & ~Balls;
        Assert.True(LayerBroadPhase.IgnoreEachOther(a, b));
        // One willing side is enough to keep the pair, though a still refuses b.
        b.CollidesWith = Category.All;
        Assert.False(LayerBroadPhase.IgnoreEachOther(a, b));
        b.CollidesWith = Category.All & ~Balls;
        // With both masks refusing again, a group on just one of the shapes keeps the pair.
        b.CollisionGroup = 3;
        Assert.False(LayerBroadPhase.IgnoreEachOther(a, b));
    }
}
