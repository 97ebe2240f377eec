using System.Globalization;
using Xunit.Abstractions;

namespace Volley.Engine.Tests;

/// <summary>
/// The per-frame passes call only the behaviours switched on, in the order they were added, and
/// behaviours switch each other on and off while a pass runs (a ball fired from its pool, a panel
/// closing), or say that their frame does nothing for now (resting). Whatever they do, a pass
/// must call what a walk over every behaviour in that order would call: each one that, when the
/// walk reaches its place, has started, is enabled on an active object and is not resting, once.
/// </summary>
public sealed class FramePassOrderTests(ITestOutputHelper output)
{
    private enum Pass { Update, LateUpdate }

    private sealed class Probe : Behaviour
    {
        public int Index;
        public Action<Probe, Pass>? Act;

        public void Rest(bool resting) => Resting = resting;

        protected internal override void Update() => Act?.Invoke(this, Pass.Update);
        protected internal override void LateUpdate() => Act?.Invoke(this, Pass.LateUpdate);
    }

    [Fact]
    public void Behaviours_switched_on_and_off_during_a_pass_are_called_as_a_walk_over_all_of_them_in_order_would_call_them()
    {
        int passes = 0, calls = 0, switchedBehind = 0, switchedAhead = 0, switchedSelf = 0, made = 0, rested = 0;
        for (int seed = 1; seed <= 120; seed++)
        {
            var rng = new Random(seed);
            using var h = new EngineHarness(_ => { });
            var scene = h.Runtime.ActiveScene!;
            var probes = new List<Probe>();
            var homes = new List<GameObject?>();
            var parked = scene.Create("Parked");
            parked.SetActive(false);

            // The pass under test this frame (the probes act in it only), the probes it called in
            // call order, and what the walk would find live: before the pass, and after each call.
            var checkedPass = Pass.Update;
            var called = new List<int>();
            var liveAfter = new List<bool[]>();
            bool[] Live() => probes.Select(p => p.Started && p.IsActiveAndEnabled && !p.IsResting).ToArray();

            void Switch(Probe self)
            {
                var target = rng.Next(6) == 0 && self.Index > 0 ? self : probes[1 + rng.Next(probes.Count - 1)];
                if (target.GameObject.IsDestroying) return;
                if (target == self) switchedSelf++;
                else if (target.Index < self.Index) switchedBehind++;
                else switchedAhead++;
                var o = target.GameObject;
                switch (rng.Next(8))
                {
                    case 0: o.SetActive(!o.ActiveSelf); break;
                    case 6:
                    case 7:
                        target.Rest(!target.IsResting);
                        rested++;
                        break;
                    case 1: target.Enabled = !target.Enabled; break;
                    case 2:
                        // Off and on again at once, as a pooled object handed straight back out.
                        o.SetActive(false);
                        o.SetActive(true);
                        break;
                    case 3:
                        // Parked under a switched-off holder, or back home.
                        var to = o.Parent == parked ? homes[target.Index] : parked;
                        if (to is not { IsDestroying: true }) o.SetParent(to);
                        break;
                    case 4:
                        if (probes.Count < 40)
                        {
                            Make(rng.Next(2) == 0 ? null : o);
                            made++;
                        }
                        break;
                    default:
                        if (rng.Next(4) == 0) o.Destroy();
                        break;
                }
            }

            void Act(Probe self, Pass pass)
            {
                if (pass != checkedPass) return;
                if (self.Index == 0)
                {
                    // The first probe, never switched, opens the pass's record.
                    called.Clear();
                    liveAfter.Clear();
                    liveAfter.Add(Live());
                }
                called.Add(self.Index);
                for (int op = rng.Next(3); op > 0; op--) Switch(self);
                liveAfter.Add(Live());
            }

            Probe Make(GameObject? parent)
            {
                var o = scene.Create("P" + probes.Count.ToString(CultureInfo.InvariantCulture), parent);
                var p = o.AddComponent(new Probe { Index = probes.Count, Act = Act });
                probes.Add(p);
                homes.Add(parent);
                return p;
            }

            Make(null);
            for (int i = 1; i < 16; i++) Make(i == 1 || rng.Next(3) == 0 ? null : probes[1 + rng.Next(probes.Count - 1)].GameObject);
            h.Step();

            for (int frame = 0; frame < 40; frame++)
            {
                checkedPass = rng.Next(2) == 0 ? Pass.Update : Pass.LateUpdate;
                h.Step();
                string where = $"seed {seed}, frame {frame}, {checkedPass}";
                for (int k = 1; k < called.Count; k++)
                    Assert.True(called[k] > called[k - 1], $"{where}: P{called[k]} called after P{called[k - 1]}");
                for (int k = 0; k < liveAfter[^1].Length; k++)
                {
                    // What the walk sees at k's place: the state after the last call of a probe before k.
                    var seen = liveAfter[called.Count(c => c < k)];
                    bool live = k < seen.Length && seen[k];
                    Assert.True(live == called.Contains(k), $"{where}: P{k} called {called.Contains(k)}, live when the pass reached it {live}");
                }
                passes++;
                calls += called.Count;
            }
        }
        output.WriteLine($"{passes} passes, {calls} calls checked; switched during a pass: {switchedBehind} behind the caller, {switchedAhead} ahead of it, "
            + $"{switchedSelf} the caller itself; {made} behaviours made and {rested} set resting or back during a pass");
        Assert.True(switchedBehind > 0 && switchedAhead > 0 && switchedSelf > 0 && made > 0 && rested > 0, "the script never switched some kind of behaviour during a pass");
    }
}
