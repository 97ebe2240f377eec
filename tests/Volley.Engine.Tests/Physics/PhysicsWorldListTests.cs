using System.Numerics;
using Volley.Engine.Physics;
using Xunit.Abstractions;

namespace Volley.Engine.Tests;

/// <summary>
/// The world's lists of bodies and shapes as objects come and go in any order: each holds exactly
/// what takes part in the physics, once, each entry knowing its own place, the ones that stay in
/// the order they had and the newcomers after them (the steps visit them in that order).
/// </summary>
public sealed class PhysicsWorldListTests(ITestOutputHelper output)
{
    private const int Objects = 24;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    public void ListsFollowEveryComingAndGoing(int seed)
    {
        using var h = new EngineHarness(s =>
        {
            for (int i = 0; i < Objects; i++) Add(s, i);
        });
        var rng = new Rng(seed);
        var objects = new List<GameObject>();
        for (int i = 0; i < Objects; i++) objects.Add(h.Find("Ball" + i));
        int made = Objects;
        var bodiesBefore = new List<Rigidbody2D>(h.Runtime.Physics.Bodies);
        var shapesBefore = new List<Collider2D>(h.Runtime.Physics.Colliders);
        int checks = 0;
        // Components of the objects acted on since the last check: they may have left and come back.
        var touched = new HashSet<Component>();

        for (int action = 0; action < 600; action++)
        {
            int k = rng.Range(0, objects.Count);
            var o = objects[k];
            touched.UnionWith(o.Components);
            switch (rng.Range(0, 6))
            {
                case 0:
                case 1:
                    o.SetActive(!o.ActiveSelf);
                    break;
                case 2:
                    o.GetComponent<CircleCollider2D>()!.Enabled ^= true;
                    break;
                case 3:
                    o.GetComponent<Rigidbody2D>()!.Enabled ^= true;
                    break;
                case 4:
                    // Gone at the end of the frame; a new one takes its place in the test's list.
                    o.Destroy();
                    objects[k] = Add(h.Runtime.ActiveScene!, made++);
                    break;
                default:
                    h.Step();
                    break;
            }
            if (rng.Range(0, 3) != 0) continue;
            var bodies = new List<Rigidbody2D>(h.Runtime.Physics.Bodies);
            var shapes = new List<Collider2D>(h.Runtime.Physics.Colliders);
            string where = $"seed {seed}, action {action}";
            Check(bodies, bodiesBefore, touched, AllOf<Rigidbody2D>(h), b => b.WorldSlot, where + ", bodies");
            Check(shapes, shapesBefore, touched, AllOf<Collider2D>(h), c => c.WorldSlot, where + ", shapes");
            touched.Clear();
            bodiesBefore = bodies;
            shapesBefore = shapes;
            checks++;
        }
        output.WriteLine($"seed {seed}: {checks} checks, {made - Objects} objects made and destroyed, {bodiesBefore.Count} bodies and {shapesBefore.Count} shapes at the end");
    }

    private static GameObject Add(Scene s, int i)
    {
        var o = s.Create("Ball" + i);
        // Far apart and weightless, so that nothing touches and nothing falls asleep on another.
        o.Transform.Position = new Vector3(i * 5f, 0, 0);
        var rb = o.AddComponent<Rigidbody2D>();
        rb.GravityScale = 0f;
        o.AddComponent(new CircleCollider2D { Radius = 0.5f });
        return o;
    }

    /// <summary>Every component of that kind that takes part now (switched on in an object in play; one destroyed goes at the end of the frame).</summary>
    private static HashSet<T> AllOf<T>(EngineHarness h) where T : Component
    {
        var found = new HashSet<T>();
        var objects = new List<GameObject>();
        h.Runtime.GetAllObjects(objects);
        foreach (var o in objects)
            foreach (var c in o.Components)
                if (c is T t && t.IsActiveAndEnabled) found.Add(t);
        return found;
    }

    private static void Check<T>(List<T> list, List<T> before, HashSet<Component> touched, HashSet<T> live, Func<T, int> slot, string where) where T : Component
    {
        Assert.True(list.All(x => x is not null), $"{where}: an empty place left in the list");
        Assert.True(list.Distinct().Count() == list.Count, $"{where}: an entry twice");
        var inList = new HashSet<T>(list);
        Assert.True(inList.SetEquals(live), $"{where}: {inList.Except(live).Count()} listed but out of play, {live.Except(inList).Count()} in play but not listed");
        for (int i = 0; i < list.Count; i++) Assert.True(slot(list[i]) == i, $"{where}: entry {i} thinks it stands at {slot(list[i])}");
        // Those left alone keep their order, and come before those that came in since.
        var stayed = before.Where(x => inList.Contains(x) && !touched.Contains(x)).ToList();
        var stayedSet = new HashSet<T>(stayed);
        Assert.True(stayed.SequenceEqual(list.Where(stayedSet.Contains)), $"{where}: the entries left alone changed their order");
        var wasThere = new HashSet<T>(before);
        int lastStayed = list.FindLastIndex(stayedSet.Contains);
        int firstNew = list.FindIndex(x => !wasThere.Contains(x));
        Assert.True(firstNew < 0 || firstNew > lastStayed, $"{where}: a newcomer at {firstNew} before an entry that stayed at {lastStayed}");
    }
}
