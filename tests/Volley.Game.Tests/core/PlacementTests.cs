using System.Numerics;
using Volley.Engine;
using Volley.Engine.Physics;
using Volley.Engine.Storage;

namespace Volley.Game.Tests;

public class PlacementTests
{
    /// <summary>
    /// Pieces come from above, so the lower bound on Y is exact and only the upper one has slack:
    /// 0.92^70 is about 0.003, and a start 20 units up still leaves about 0.06, inside the 0.1
    /// allowed.
    /// </summary>
    private static void AssertAtRest(GameObject layout, (string Name, float X, float Y)[] pieces, float raise)
    {
        // Counts the layout's children apart from the template's pieces, so a skipped bomb does
        // not shift the pairing. A bomb still in the layout ahead of another piece would make the
        // name check fail.
        int j = 0;
        foreach (var (name, x, y) in pieces)
        {
            if (name == "Bomb") continue; // destroyed bombs leave the list
            var child = layout.GetChild(j++);
            Assert.Equal(name, child.Name);
            var p = child.Transform.Position;
            Assert.Equal(x, p.X, 1e-3f);
            // 70 steps of 8 % leave 0.3 % of the way from the spread start.
            Assert.InRange(p.Y, y + raise, y + raise + 0.1f);
            Assert.InRange(p.Z, -0.01f, 0.01f);
        }
    }

    [Fact]
    public void Both_layouts_spread_out_above_and_approach_their_places_in_70_frames_then_gravity_returns_in_two_stages()
    {
        using var host = RoundContent.Host();
        var c = host.Controller();
        host.Step(); // the scene start: the first approach step
        var physics = host.Runtime.Physics;
        Assert.Equal(Vector2.Zero, physics.Gravity);
        Assert.Equal(State.GettingReady, c.state);
        Assert.Equal((17, 0), (c.level1Index, c.level2Index));

        // After the first step each piece has covered 8 % of the way from its spread start:
        // local y · 3 above the template's place plus 8 (lower) or 24.15 − 4.05 (upper).
        var lowest = c.level1!.GetChild(0);
        float local = RoundContent.Lower[0].Y - RoundContent.RootY;
        float start = RoundContent.Lower[0].Y + 8f + 3f * local;
        Assert.Equal(0.92f * start + 0.08f * RoundContent.Lower[0].Y, lowest.Transform.Position.Y, 1e-3f);

        host.Step(69);
        Assert.Equal(Vector2.Zero, physics.Gravity);
        host.Step();
        Assert.Equal(new Vector2(0, -1), physics.Gravity);
        AssertAtRest(c.level1, RoundContent.Lower, 0f);
        AssertAtRest(c.level2!, RoundContent.Upper, LayoutPlacement.SecondLayoutRaise);
        host.Step(59);
        Assert.Equal(new Vector2(0, -1), physics.Gravity);
        host.Step();
        Assert.Equal(new Vector2(0, -17), physics.Gravity);
    }

    [Fact]
    public void The_first_bomb_met_survives_and_every_other_goes()
    {
        using var host = RoundContent.Host();
        var c = host.Controller();
        host.Step(2);
        // The upper layout is met first: its first bomb stays, its second and the lower one go.
        var kept = new[] { c.level2!, c.level1! }.SelectMany(l => Enumerable.Range(0, l.ChildCount).Select(l.GetChild))
            .Where(o => o.Name == "Bomb").ToList();
        Assert.Single(kept);
        Assert.Same(c.level2, kept[0].Parent);
        Assert.Equal(RoundContent.Upper[3].X, kept[0].Transform.Position.X, 1e-3f);
    }

    [Theory]
    [InlineData(2, 0)]
    [InlineData(5, 0)]
    [InlineData(9, 0)]
    [InlineData(3, 1)]
    [InlineData(7, 1)]
    public void Some_rounds_keep_no_bomb(int round, int bombs)
    {
        using var host = RoundContent.Host();
        var c = host.StepToPreShot();
        c.round = round;
        // The round was set by hand, so the placement is run again for it; the count below covers
        // both layouts together.
        c.SetStartingBlocks(true);
        host.Step(2);
        int count = 0;
        foreach (var layout in new[] { c.level1!, c.level2! })
            for (int i = 0; i < layout.ChildCount; i++)
                if (layout.GetChild(i).Name == "Bomb") count++;
        Assert.Equal(bombs, count);
    }

    [Fact]
    public void The_layouts_hold_the_blocks_numbered_from_the_placement()
    {
        using var host = RoundContent.Host();
        var c = host.Controller();
        host.Step(2);
        var blocks = c.Blocks();
        Assert.Equal(9, blocks.Count);
        // Round 0 with 3 balls: (u + 11.7) · 1.04^9 is 15 or 16, less 3 and 5; the floor n + 1 is 10.
        Assert.Equal(10, blocks.Sum(b => b.count));
        Assert.All(blocks, b => Assert.Equal(NumberText.Of(b.count), b.countText!.Text));
    }

    [Fact]
    public void Nearly_weightless_missions_damp_the_blocks_and_end_with_almost_no_gravity()
    {
        using var host = RoundContent.Host(mission: 3);
        var c = host.Controller();
        host.Step();
        Assert.Equal((30, 4), (c.level1Index, c.level2Index));
        Assert.All(c.Blocks(), b =>
        {
            var rb = b.GetComponent<Rigidbody2D>()!;
            Assert.Equal((0.5f, 0.5f), (rb.LinearDrag, rb.AngularDrag));
        });
        // Frame 131 in all, the one in which an ordinary round gets its full gravity of 17.
        host.Step(130);
        Assert.Equal(new Vector2(0, -0.01f), host.Runtime.Physics.Gravity);
    }

    [Fact]
    public void Removed_layouts_count_as_cleared()
    {
        using var host = RoundContent.Host();
        var c = host.StepToPreShot();
        // Held before the call, so that their destruction can be checked whatever the controller's
        // fields refer to afterwards.
        var l1 = c.level1!;
        var l2 = c.level2!;
        c.DestroyLevels();
        host.Step();
        Assert.True(l1.IsDestroyed && l2.IsDestroyed);
        Assert.True(c.RoundCompleted());
    }

    [Fact]
    public void A_resumed_zone_places_the_layouts_of_its_first_round()
    {
        var store = new MemoryStore();
        // Stored before the host is built, so the game finds it at its start: two zones of four
        // rounds each make round 8.
        store.SetInt("MaxZone", 2);
        using var host = RoundContent.Host(store);
        var c = host.Controller();
        host.Step();
        Assert.Equal(8, c.round);
        // Round 8: template 25 and entry 8 of its list (0, 2, 3, 5, 7, 8, 9, 12, 14, 16).
        Assert.Equal((25, 14), (c.level1Index, c.level2Index));
    }
}
