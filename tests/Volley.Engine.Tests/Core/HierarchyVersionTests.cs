using System.Numerics;
using Volley.Engine.Rendering;

namespace Volley.Engine.Tests;

/// <summary>
/// The hierarchy's version goes up with every change to which objects hang where and which
/// components they carry, and with nothing else: what is drawn each frame is looked up again
/// only when it moves, so a change it misses leaves a stale picture and a move it makes for
/// nothing costs a walk of the whole scene.
/// </summary>
public sealed class HierarchyVersionTests
{
    private sealed record Change(string Name, bool Moves, Action<EngineHarness, GameObject, GameObject> Act);

    // Each change is made on a scene of two roots, "A" (with a child "A1" carrying a sprite)
    // and "B", after a frame has settled it.
    private static readonly Change[] Changes =
    [
        new("a root created", true, (h, a, b) => h.Runtime.CreateObject("C")),
        new("a child created", true, (h, a, b) => h.Runtime.CreateObject("C", b)),
        new("a template instantiated", true, (h, a, b) => h.Runtime.Instantiate(new Template("T", o => o.AddComponent<SpriteRenderer>()), b)),
        new("a child moved under another parent", true, (h, a, b) => a.GetChild(0).SetParent(b)),
        new("a child made a root", true, (h, a, b) => a.GetChild(0).SetParent(null)),
        new("a root put under another", true, (h, a, b) => b.SetParent(a)),
        new("a component added", true, (h, a, b) => b.AddComponent<SpriteRenderer>()),
        new("a component destroyed, at the end of the frame", true, (h, a, b) => { h.Runtime.Destroy(a.GetChild(0).GetComponent<SpriteRenderer>()!); h.Step(); }),
        new("a child destroyed, at the end of the frame", true, (h, a, b) => { h.Runtime.Destroy(a.GetChild(0)); h.Step(); }),
        new("a root destroyed, at the end of the frame", true, (h, a, b) => { h.Runtime.Destroy(b); h.Step(); }),
        new("a child parked, at the end of the frame", true, (h, a, b) => { h.Runtime.Park(a.GetChild(0), b); h.Step(); }),
        new("a root kept across scenes", true, (h, a, b) => b.DontDestroyOnLoad()),
        new("the scene loaded again", true, (h, a, b) => h.Runtime.LoadSceneNow("Test")),
        new("an object switched off", false, (h, a, b) => a.SetActive(false)),
        new("an object switched off and on", false, (h, a, b) => { a.GetChild(0).SetActive(false); h.Step(); a.GetChild(0).SetActive(true); }),
        new("a component switched off", false, (h, a, b) => a.GetChild(0).GetComponent<SpriteRenderer>()!.Enabled = false),
        new("objects moved, turned and scaled", false, (h, a, b) =>
        {
            a.Transform.Position = new Vector3(1, 2, 3);
            a.GetChild(0).Transform.EulerAngles = new Vector3(0, 0, 40);
            b.Transform.LocalScale = new Vector3(2, 2, 2);
        }),
        new("a renamed object", false, (h, a, b) => a.Name = "Renamed"),
        new("frames played", false, (h, a, b) => h.Step(5)),
        new("a destroy asked for, the frame not yet over", false, (h, a, b) => h.Runtime.Destroy(b)),
    ];

    public static TheoryData<string> AllChanges => [.. Changes.Select(c => c.Name)];

    [Theory]
    [MemberData(nameof(AllChanges))]
    public void The_version_moves_with_the_shape_of_the_hierarchy_and_only_with_it(string name)
    {
        var change = Changes.Single(c => c.Name == name);
        using var h = new EngineHarness(s =>
        {
            var a = s.Create("A");
            s.Create("A1", a).AddComponent<SpriteRenderer>();
            s.Create("B");
        });
        h.Step();
        var a = h.Find("A");
        var b = h.Find("B");
        long before = h.Runtime.HierarchyVersion;
        change.Act(h, a, b);
        long after = h.Runtime.HierarchyVersion;
        if (change.Moves) Assert.True(after > before, $"{change.Name}: the version stayed at {before}");
        else Assert.Equal(before, after);
    }
}
