using System.Globalization;
using Xunit.Abstractions;

namespace Volley.Engine.Tests;

/// <summary>
/// Whether an object is active in the hierarchy is kept between changes rather than walked up
/// its parents at every ask: whatever happens to the tree, it must say what the walk says.
/// </summary>
public sealed class ActiveInHierarchyTests(ITestOutputHelper output)
{
    /// <summary>Counts the frames it was updated on.</summary>
    private sealed class Probe : Behaviour
    {
        public int LastUpdate = -1;

        protected internal override void Update() => LastUpdate = Time.FrameCount;
    }

    // The plain definition: itself and every object above it active, none of them removed.
    private static bool Walked(GameObject o)
    {
        for (var p = o; p is not null; p = p.Parent)
            if (!p.ActiveSelf || p.IsDestroyed) return false;
        return true;
    }

    [Fact]
    public void Under_random_switches_moves_removals_and_new_objects_every_object_agrees_with_the_walk_up_its_parents()
    {
        int checks = 0, updatesChecked = 0, deepest = 0;
        for (int seed = 1; seed <= 40; seed++)
        {
            var rng = new Random(seed);
            using var h = new EngineHarness(_ => { });
            var scene = h.Runtime.ActiveScene!;
            var all = new List<GameObject>();
            var probes = new List<Probe>();
            GameObject Make(GameObject? parent)
            {
                var o = scene.Create("O" + all.Count.ToString(CultureInfo.InvariantCulture), parent);
                probes.Add(o.AddComponent(new Probe()));
                all.Add(o);
                return o;
            }
            for (int i = 0; i < 24; i++) Make(all.Count == 0 || rng.Next(4) == 0 ? null : all[rng.Next(all.Count)]);
            h.Step();

            for (int frame = 0; frame < 60; frame++)
            {
                for (int op = 0; op < 6; op++)
                {
                    var o = all[rng.Next(all.Count)];
                    switch (rng.Next(7))
                    {
                        case 0:
                        case 1: o.SetActive(!o.ActiveSelf); break;
                        case 2:
                            var to = rng.Next(5) == 0 ? null : all[rng.Next(all.Count)];
                            if (o.IsDestroyed || to is { IsDestroyed: true }) break;
                            try { o.SetParent(to, worldPositionStays: rng.Next(2) == 0); }
                            catch (InvalidOperationException) { } // would become its own descendant
                            break;
                        case 3: if (!o.IsDestroyed && rng.Next(3) == 0) o.Destroy(); break;
                        case 4: if (!o.IsDestroyed) Make(o); break;
                        case 5: var pr = probes[rng.Next(probes.Count)]; pr.Enabled = !pr.Enabled; break;
                        default: break;
                    }
                    // Asked between changes too, so a kept answer is there to go stale.
                    foreach (var x in all)
                    {
                        Assert.True(Walked(x) == x.ActiveInHierarchy, $"seed {seed}, frame {frame}: \"{x.Name}\" says {x.ActiveInHierarchy}");
                        checks++;
                    }
                }

                h.Step();
                int now = h.Runtime.Clock.FrameCount - 1;
                foreach (var x in all)
                {
                    Assert.True(Walked(x) == x.ActiveInHierarchy, $"seed {seed}, after frame {frame}: \"{x.Name}\" says {x.ActiveInHierarchy}");
                    int depth = 0;
                    for (var p = x.Parent; p is not null; p = p.Parent) depth++;
                    deepest = Math.Max(deepest, depth);
                    checks++;
                }
                // The frame loop updates exactly the behaviours that are enabled on active objects.
                for (int i = 0; i < probes.Count; i++)
                {
                    var (pr, owner) = (probes[i], all[i]);
                    if (owner.IsDestroyed) continue;
                    bool ran = pr.LastUpdate == now;
                    Assert.True(ran == (pr.Enabled && Walked(owner)),
                        $"seed {seed}, frame {frame}: \"{owner.Name}\" updated {ran}, enabled {pr.Enabled}, active {Walked(owner)}");
                    updatesChecked++;
                }
            }
        }
        output.WriteLine($"{checks} answers and {updatesChecked} updates checked against the walk; deepest object {deepest} below its root; no difference");
    }
}
