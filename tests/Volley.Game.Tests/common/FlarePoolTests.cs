using System.Numerics;
using Volley.Engine;
using Volley.Engine.Rendering;
using Volley.Engine.UI;

namespace Volley.Game.Tests;

/// <summary>Flares handed out again and again by their pool, as every ball that catches fire takes one.</summary>
public class FlarePoolTests
{
    /// <summary>
    /// The alpha is 0.8 rather than 1, so a fade that ignores the face's own alpha shows up.
    /// AssertFullShowing repeats the 0.8 and has to change with it.
    /// </summary>
    private static readonly Color FaceColor = new(1, 0.5f, 0.5f, 0.8f);

    /// <summary>A pop-up like the fire flare: a panel, a face that fades and a burst of embers.</summary>
    private static Template Flare() => new("Flare", o =>
    {
        o.AddComponent(new Panel { Alpha = 0.9f });
        o.Runtime.CreateObject("Face", o).AddComponent(new SpriteRenderer { Color = FaceColor });
        // The burst of 12 fits the capacity of 16, and the shortest life outlasts the first frame,
        // so a burst that really started leaves 12 live embers for Play to count.
        o.Runtime.CreateObject("Embers", o).AddComponent(new ParticleSystem
        {
            PlayOnStart = true, BurstCount = 12, Capacity = 16, Duration = 0.3f, LifetimeMin = 0.25f, LifetimeMax = 0.5f,
        });
        // With a linear curve the growth is simply the frame number over 40, which lets
        // AssertFullShowing compute it.
        o.AddComponent(new ShowFeedback { expandCurve = Curve.Linear() });
    });

    /// <summary>
    /// The lists run in step: entry i in each holds the state after frame i, counted from 0.
    /// </summary>
    private sealed record Showing(List<float> Scales, List<float> PanelAlphas, List<float> FaceAlphas, int EmbersAtStart, bool ActiveThroughout);

    /// <summary>Takes a flare at a point and records it frame by frame until its 61 frames are played.</summary>
    private static Showing Play(HudRig rig, Template template, Vector3 at, out GameObject flare)
    {
        flare = TemplatePool.Take(rig.Runtime, template, at);
        var scales = new List<float>();
        var panelAlphas = new List<float>();
        var faceAlphas = new List<float>();
        bool active = true;
        int embers = -1;
        // The bound is inclusive, so this makes 61 steps. The flare is still in play on return,
        // and the caller needs one more step to see it parked.
        for (int i = 0; i <= ShowFeedback.Frames; i++)
        {
            rig.Step();
            if (i == 0) embers = flare.FindChild("Embers")!.GetComponent<ParticleSystem>()!.LiveCount;
            active &= flare.ActiveInHierarchy && !flare.IsDestroying;
            scales.Add(flare.Transform.LocalScale.X);
            panelAlphas.Add(flare.GetComponent<Panel>()!.Alpha);
            faceAlphas.Add(flare.FindChild("Face")!.GetComponent<SpriteRenderer>()!.Color.A);
        }
        return new Showing(scales, panelAlphas, faceAlphas, embers, active);
    }

    private static void AssertFullShowing(Showing s)
    {
        Assert.True(s.ActiveThroughout, "switched off or removed before its 61 frames");
        for (int i = 0; i <= ShowFeedback.Frames; i++)
        {
            // The scale grows to 0.01 over 40 frames and then holds: 0.005 at frame 20, 0.01 from
            // frame 40 on.
            Assert.Equal(MathF.Min(i / 40f, 1f) * 0.01f, s.Scales[i], 6);
            // The panel's fade starts from 1 and not from its own 0.9, so it goes from 0.9 at
            // frame 20 to 39/40 = 0.975 at frame 21, and reaches 0 at frame 60.
            Assert.Equal(i < 21 ? 0.9f : (60 - i) / 40f, s.PanelAlphas[i], 5);
            // The face's fade is multiplied by its own alpha: 0.8 * 39/40 = 0.78 at frame 21.
            Assert.Equal(i < 21 ? 0.8f : 0.8f * (60 - i) / 40f, s.FaceAlphas[i], 5);
        }
        Assert.Equal(12, s.EmbersAtStart);
    }

    [Fact]
    public void A_flare_taken_twice_plays_its_whole_animation_each_time_and_the_second_take_reuses_it()
    {
        using var rig = new HudRig(_ => { });
        var template = Flare();
        rig.Step();

        var first = Play(rig, template, new Vector3(1, 2, -5), out var flare);
        AssertFullShowing(first);
        // This is the 62nd step since the take, the one that parks the flare.
        rig.Step();
        // Played out: parked, not removed, and out of sight of name lookups.
        Assert.False(flare.IsDestroying);
        Assert.False(flare.ActiveSelf);
        Assert.Null(rig.Runtime.Find("Flare"));
        Assert.Null(rig.Runtime.Find("Face"));

        var second = Play(rig, template, new Vector3(-3, 0.5f, -5), out var again);
        Assert.Same(flare, again);
        Assert.Equal(new Vector3(-3, 0.5f, -5), again.Transform.Position);
        AssertFullShowing(second);
        // The faded alphas and the grown scale of the first showing must not leak into the second,
        // so a reused copy has to start from the template's values again.
        Assert.Equal(first.Scales, second.Scales);
        rig.Step();
        Assert.False(again.ActiveSelf);
    }

    [Fact]
    public void Flares_in_play_at_once_are_separate_copies_found_by_name_and_all_come_back()
    {
        using var rig = new HudRig(_ => { });
        var template = Flare();
        rig.Step();
        var a = TemplatePool.Take(rig.Runtime, template, Vector3.Zero);
        // a is 30 frames into its showing when b is taken, so the pool has no parked copy to give
        // and must make another.
        rig.Step(30);
        var b = TemplatePool.Take(rig.Runtime, template, Vector3.UnitX);
        Assert.NotSame(a, b);
        Assert.Same(a, rig.Runtime.Find("Flare"));
        // That makes 62 steps for a and 32 for b. With one step fewer a would still be active.
        rig.Step(32);
        // a has played out (61 frames and the one it is parked in); b is half-way and still in play.
        Assert.False(a.ActiveSelf);
        Assert.Same(b, rig.Runtime.Find("Flare"));
        Assert.Same(a, TemplatePool.Take(rig.Runtime, template, Vector3.Zero));
    }

    [Fact]
    public void Loading_the_scene_again_throws_the_pool_away_and_the_next_take_makes_a_fresh_flare()
    {
        using var rig = new HudRig(_ => { });
        var template = Flare();
        rig.Step();
        var old = TemplatePool.Take(rig.Runtime, template, Vector3.Zero);
        rig.Step(62);
        Assert.False(old.ActiveSelf);

        var oldHolder = old.Parent!;
        // The scene load destroys the parked copy together with its holder, so the pool must not
        // hand out either of them afterwards.
        rig.Runtime.LoadSceneNow("Rig");
        Assert.True(old.IsDestroyed);
        Assert.True(oldHolder.IsDestroyed);
        rig.Step();
        var showing = Play(rig, template, Vector3.Zero, out var fresh);
        Assert.NotSame(old, fresh);
        Assert.False(fresh.Parent!.IsDestroyed);
        Assert.Same(rig.Runtime.ActiveScene, fresh.Scene);
        AssertFullShowing(showing);
    }

    [Fact]
    public void Reserved_flares_shown_for_the_first_time_build_nothing_and_play_in_full()
    {
        using var rig = new HudRig(_ => { });
        var template = Flare();
        TemplatePool.Reserve(rig.Runtime, template, 4);
        // One showing of a fresh copy first, so that only the reserved copies' first start is measured.
        Play(rig, template, Vector3.Zero, out _);
        rig.Step();

        // The array is made before the first reading, so that its own bytes are not counted.
        var taken = new GameObject[3];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int k = 0; k < taken.Length; k++)
        {
            taken[k] = TemplatePool.Take(rig.Runtime, template, new Vector3(k, 0, -5));
            // The step lies inside the measured stretch because a copy's first start happens
            // there, not in Take alone.
            rig.Step();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(3, taken.Distinct().Count());
        Assert.Equal(0, allocated);
        // The three taken copies are at most three frames old and still in play, so the pool has
        // to serve this take from another copy.
        var showing = Play(rig, template, Vector3.One, out var last);
        Assert.DoesNotContain(last, taken);
        AssertFullShowing(showing);
    }

    [Fact]
    public void A_crowd_bigger_than_the_pool_makes_its_flares_once_and_the_next_crowd_reuses_them_all()
    {
        using var rig = new HudRig(_ => { });
        var template = Flare();
        TemplatePool.Reserve(rig.Runtime, template, TemplatePool.Capacity);
        rig.Step();
        int crowd = TemplatePool.Capacity + 20;

        var first = new HashSet<GameObject>();
        for (int k = 0; k < crowd; k++) first.Add(TemplatePool.Take(rig.Runtime, template, new Vector3(k, 0, -5)));
        var holder = first.First().Parent!;
        Assert.Equal(crowd, first.Count);
        Assert.All(first, f => Assert.Same(holder, f.Parent));
        rig.Step(ShowFeedback.Frames + 2);
        Assert.All(first, f => Assert.False(f.ActiveSelf || f.IsDestroying, "a flare of the crowd was not kept"));

        // Every later crowd gets the first crowd's flares. Its bytes are the least of three crowds:
        // a pool that made copies again would allocate in each, while a one-off of the runtime's
        // own (a method compiled again on the way) under a busy test run touches one at most.
        long allocated = long.MaxValue;
        for (int round = 1; round <= 3; round++)
        {
            var again = new HashSet<GameObject>(crowd);
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int k = 0; k < crowd; k++) again.Add(TemplatePool.Take(rig.Runtime, template, new Vector3(k, round, -5)));
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);

            Assert.True(again.SetEquals(first), $"crowd {round + 1} did not get the first crowd's flares");
            Assert.Equal(crowd, holder.ChildCount);
            if (round == 3) break;
            rig.Step(ShowFeedback.Frames + 2);
            Assert.All(first, f => Assert.False(f.ActiveSelf || f.IsDestroying, $"a flare of crowd {round + 1} was not kept"));
        }
        Assert.Equal(0, allocated);
        AssertFullShowing(Play(rig, template, Vector3.One, out var extra));
        Assert.DoesNotContain(extra, first);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_flare_handed_out_is_always_the_parked_one_made_first(int seed)
    {
        using var rig = new HudRig(_ => { });
        var template = Flare();
        TemplatePool.Reserve(rig.Runtime, template, 6);
        var rng = new Rng(seed);
        // The copies in the order made: the six made ahead, as the holder lists them, then any made in play.
        var firstTaken = TemplatePool.Take(rig.Runtime, template, Vector3.Zero);
        var made = new List<GameObject>(firstTaken.Parent!.Children);
        Assert.Same(made[0], firstTaken);
        int takes = 1;
        for (int frame = 0; frame < 400; frame++)
        {
            int n = rng.Range(0, 4);
            for (int k = 0; k < n; k++)
            {
                // What the pool should hand out: the first copy made that is parked, else a new one.
                var expected = made.FirstOrDefault(c => !c.ActiveSelf);
                var got = TemplatePool.Take(rig.Runtime, template, new Vector3(frame, k, -5));
                takes++;
                if (expected is null)
                {
                    Assert.DoesNotContain(got, made);
                    made.Add(got);
                }
                else Assert.True(ReferenceEquals(expected, got), $"seed {seed}, take {takes}: got copy {made.IndexOf(got)}, the first parked is copy {made.IndexOf(expected)}");
            }
            rig.Step();
        }
        Assert.True(made.Count > 6, $"seed {seed}: the crowd never outgrew the flares made ahead");
    }

    [Fact]
    public void A_flare_made_without_a_pool_still_removes_itself()
    {
        GameObject? made = null;
        using var rig = new HudRig(s =>
        {
            made = s.Create("PopUp");
            made.AddComponent(new ShowFeedback { expandCurve = Curve.Linear() });
        });
        // The lifetime is the same as in the pool, 61 frames, but the step after them destroys the
        // object instead of parking it.
        rig.Step(61);
        Assert.False(made!.IsDestroyed);
        rig.Step();
        Assert.True(made.IsDestroyed);
    }

    [Fact]
    public void Balls_catching_fire_over_and_over_take_pooled_flares_without_allocating()
    {
        var template = Flare();
        var balls = new List<Ball>();
        using var bench = new ObjectBench((s, _) =>
        {
            // A closed pen of blocks, so the balls keep hitting blocks and stay in play.
            foreach (var (at, size) in new (Vector2, Vector2)[]
                     { (new(-2.5f, 0), new(1, 12)), (new(2.5f, 0), new(1, 12)), (new(0, -5.5f), new(6, 1)), (new(0, 5.5f), new(6, 1)) })
                ObjectBench.Wall(s, "Block", at, size).AddComponent(new Block { count = 1_000_000 });
            for (int k = 0; k < 10; k++)
                balls.Add(ObjectBench.Ball(s, new Vector2(-1.5f + 0.3f * k, -4f + 0.8f * k), new Vector2(12f + k, k % 2 == 0 ? 5f : -5f), template));
        });
        int fires = 0;
        void Frame()
        {
            bench.Step();
            // Each ball catches fire again every seven bounces.
            for (int k = 0; k < balls.Count; k++)
            {
                if (balls[k].bounceCount < Ball.BouncesToFire) continue;
                // The test resets the counter itself, so that the ball can reach BouncesToFire and
                // take a flare again.
                balls[k].bounceCount = 0;
                fires++;
            }
        }
        for (int f = 0; f < 300; f++) Frame(); // the pool fills up to the most flares in play at once

        // The lowest of five windows counts, so a stray allocation in one window does not fail the
        // test, while one that recurs in each window does.
        long best = long.MaxValue;
        int firesMeasured = 0;
        for (int window = 0; window < 5; window++)
        {
            int firesBefore = fires;
            // The physics library's own working memory is its business, counted apart.
            long library = bench.Runtime.Physics.LibraryAllocatedBytes;
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int f = 0; f < 60; f++) Frame();
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            best = Math.Min(best, allocated - (bench.Runtime.Physics.LibraryAllocatedBytes - library));
            firesMeasured += fires - firesBefore;
        }
        // Without enough fires in the windows, a result of zero bytes would prove nothing about
        // taking flares.
        Assert.True(firesMeasured >= 20, $"only {firesMeasured} flares taken while measured");
        Assert.All(balls, b => Assert.False(b.GameObject.IsDestroyed));
        Assert.Equal(0, best);
    }
}
