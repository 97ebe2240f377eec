/*
 * Checks a block's number, colours, explosion and removal in a real round from RoundContent. Most
 * tests step to the moment before the first shot, pick the top block, set its number and let
 * DropOnto land one ball on it, then read the block and the controller's blocksDestroyedCount.
 * That counter ties the tests together: a block has to add to it once, whether it is shot to
 * pieces, leaves the field, or does both.
 */
using System.Numerics;
using Volley.Engine;
using Volley.Engine.Physics;
using Volley.Engine.Rendering;
using Volley.Engine.Services;
using Volley.Testing;

namespace Volley.Game.Tests;

public class BlockTests
{
    /// <summary>The block nearest the top of the field, with nothing above it.</summary>
    private static Block TopBlock(GameController c) => c.Blocks().OrderByDescending(b => b.Transform.Position.Y).First();

    /// <summary>Drops a ball gently onto the top of a block and steps until the ball has hit something.</summary>
    private static Ball DropOnto(HeadlessHost host, GameController c, Block block)
    {
        var top = block.Transform.Position;
        // The ball starts 0.85 above the block's centre and straight over it, with no sideways
        // speed of its own. The wait ends on the frame of the first counted bounce, so callers see
        // the state the hit has just left.
        var ball = c.Launch(new Vector2(top.X, top.Y + 0.4f + 0.15f + 0.3f), new Vector2(0, -3f));
        Assert.True(host.StepUntil(() => ball.bounceCount > 0, 60));
        return ball;
    }

    [Fact]
    public void Only_balls_lower_the_number()
    {
        using var host = RoundContent.Host();
        host.Step(3);
        var c = host.Controller();
        // The numbers are noted after three frames, while the layouts are still on their way, so
        // the comparison below spans all the contacts of settling.
        var placed = c.Blocks().ToDictionary(b => b, b => b.count);
        Assert.All(placed.Values, n => Assert.True(n >= 1));
        // Settling, the blocks have met the platform, the floor, each other and the bombs.
        host.StepToPreShot();
        Assert.All(placed, kv => Assert.Equal(kv.Value, kv.Key.count));
        Assert.All(placed, kv => Assert.Equal(NumberText.Of(kv.Value), kv.Key.countText!.Text));
    }

    [Fact]
    public void A_ball_hit_counts_down_recolours_and_evens_out_the_ball_sideways()
    {
        using var host = RoundContent.Host();
        var c = host.StepToPreShot();
        var block = TopBlock(c);
        block.SetStartingCount(3);
        var ball = DropOnto(host, c, block);

        Assert.Equal(2, block.count);
        Assert.Equal("2", block.countText!.Text);
        // The colours are read from the material on the mesh and must match the new number 2, not
        // the 3 the block started with.
        var material = block.mesh!.GetComponent<MeshRenderer>()!.Material;
        Assert.Equal(Block.GetTopColor(2), material.GetColor("_ColorHigh"));
        Assert.Equal(Block.GetBottomColor(2), material.GetColor("_ColorLow"));
        // A slow bounce off a block top leaves with 1.2 sideways (the ball's own 0.8 evened out).
        Assert.InRange(MathF.Abs(ball.rb!.Velocity.Y), 0.1f, 4f);
        Assert.Equal(1.2f, ball.rb.Velocity.X, 1e-3f);
        Assert.False(block.exploded);
        Assert.Equal(0, c.blocksDestroyedCount);
        // Every block keeps its own colours.
        var other = c.Blocks().First(b => b != block && b.count != 2);
        // The other block was chosen with a number other than 2; with the same number it would
        // share the hit block's colours and prove nothing.
        Assert.Equal(Block.GetTopColor(other.count), other.mesh!.GetComponent<MeshRenderer>()!.Material.GetColor("_ColorHigh"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_last_hit_explodes_the_block_once_and_it_is_gone_two_seconds_later(bool vibrate)
    {
        using var host = RoundContent.Host();
        var c = host.StepToPreShot();
        CrossSceneData.theCrossSceneData!.vibrate = vibrate;
        var block = TopBlock(c);
        block.SetStartingCount(1);
        // The parent is noted before the hit, to show later that the remains were not moved out of
        // the layout.
        var layout = block.GameObject.Parent!;
        var ball = DropOnto(host, c, block);

        Assert.True(block.exploded);
        Assert.Equal(0, block.count);
        Assert.Equal(1, c.blocksDestroyedCount);
        Assert.Equal(vibrate ? [HapticImpact.Light] : [], host.Haptics.Impacts);
        // At zero the label is emptied instead of showing "0".
        Assert.Equal("", block.countText!.Text);
        Assert.True(block.mesh!.IsDestroyed);
        Assert.All(block.GameObject.Components.OfType<Collider2D>(), col => Assert.False(col.Enabled));
        var pieces = Enumerable.Range(0, block.fragments!.ChildCount).Select(i => block.fragments.GetChild(i)).ToList();
        Assert.All(pieces, p => Assert.True(p.GetComponent<MeshRenderer>()!.Enabled));
        Assert.All(pieces, p => Assert.True(p.GetComponent<Fragment>()!.exploding));
        Assert.Equal(1.2f, ball.rb!.Velocity.X, 1e-3f);
        // With the ball gone it cannot hit another block during the long wait and raise the
        // destroyed count, which must still be 1 at the end.
        ball.GameObject.Destroy();

        // The remains fall through everything but stay in the layout for two seconds.
        host.Step(115);
        Assert.Same(layout, block.GameObject.Parent);
        // The block was still there after 115 frames and has ten more to go, so the removal must
        // fall around frame 120, two seconds after the hit.
        Assert.True(host.StepUntil(() => block.GameObject.IsDestroyed, 10));
        Assert.Equal(1, c.blocksDestroyedCount);
    }

    /// <summary>
    /// A block explodes when a hit brings its number from 1 to 0. One that already stands at 0 has
    /// nothing to lose, so the hit must neither explode it, nor count it, nor take its number below
    /// zero.
    /// </summary>
    [Fact]
    public void A_hit_with_the_number_at_zero_changes_nothing()
    {
        using var host = RoundContent.Host();
        var c = host.StepToPreShot();
        var block = TopBlock(c);
        block.SetStartingCount(0);
        DropOnto(host, c, block);
        Assert.Equal(0, block.count);
        Assert.False(block.exploded);
        Assert.Equal(0, c.blocksDestroyedCount);
        Assert.True(block.mesh!.ActiveInHierarchy && !block.mesh.IsDestroying);
    }

    [Theory]
    [InlineData(0f, 6.9f)]
    [InlineData(0f, -6.9f)]
    [InlineData(11.1f, 0f)]
    [InlineData(-11.1f, 2f)]
    public void A_block_out_of_the_field_after_play_started_is_removed_and_counted_once(float x, float y)
    {
        using var host = RoundContent.Host();
        var c = host.StepToPreShot();
        var block = TopBlock(c);
        var exploding = c.Blocks().First(b => b != block);
        // This block is counted when it explodes and is then moved outside along with the whole
        // one. A total of 2 and not 3 shows that removing an exploded block does not count it
        // again.
        exploding.Explode();
        Assert.Equal(1, c.blocksDestroyedCount);

        block.Transform.Position = new Vector3(x, y, 0);
        exploding.Transform.Position = new Vector3(x, y, 0);
        host.Step();
        Assert.True(block.GameObject.IsDestroyed);
        Assert.True(exploding.GameObject.IsDestroyed);
        Assert.Equal(2, c.blocksDestroyedCount);
    }

    [Fact]
    public void While_layouts_are_placed_blocks_may_be_anywhere()
    {
        using var host = RoundContent.Host();
        host.Step(3);
        var c = host.Controller();
        Assert.Equal(State.GettingReady, c.state);
        // The upper layout starts high above the field.
        var high = TopBlock(c);
        // Makes sure that the block really is up where play would not allow it: the test above has
        // one removed at y 6.9.
        Assert.True(high.Transform.Position.Y > 6.8f);
        host.Step(5);
        Assert.False(high.GameObject.IsDestroying);
        Assert.Equal(0, c.blocksDestroyedCount);
    }

    [Fact]
    public void Fragments_drift_and_fall_by_the_frame_even_while_time_stands_still()
    {
        using var host = RoundContent.Host();
        var c = host.StepToPreShot();
        var block = TopBlock(c);
        block.Explode();
        // With time standing still the block stays put, so the change in the piece's world
        // position comes from its own movement by frames.
        host.Runtime.Clock.TimeScale = 0f;
        var piece = block.fragments!.GetChild(0).GetComponent<Fragment>()!;
        var start = piece.Transform.Position;
        var v0 = piece.velocity;
        Assert.InRange(v0.X, -0.07f, 0.07f);
        host.Step(10);
        Assert.Equal(v0.Y - 10 * 0.002f, piece.velocity.Y, 1e-5f);
        // Ten steps of a velocity falling by 0.002 a frame, with the block held still by time scale 0.
        var expected = start + new Vector3(10 * v0.X, 10 * v0.Y - 0.002f * 45, 0);
        // The 45 is 0 + 1 + ... + 9: a piece moves first and loses 0.002 of its speed afterwards,
        // so the first frame uses the full starting speed. Losing speed first would make the sum
        // 55. The fall over ten frames is thus 0.002 * 45 = 0.09 below a straight line.
        Assert.Equal(expected.X, piece.Transform.Position.X, 1e-4f);
        Assert.Equal(expected.Y, piece.Transform.Position.Y, 1e-4f);
    }
}
