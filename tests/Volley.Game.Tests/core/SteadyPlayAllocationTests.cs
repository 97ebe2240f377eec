using System.Numerics;
using Volley.Engine;
using Volley.Engine.Physics;

namespace Volley.Game.Tests;

/// <summary>
/// Runs by itself: physics worlds stepped on other test threads at the same time make the
/// physics library's own allocations spill into the frame's count.
/// </summary>
[CollectionDefinition(nameof(SteadyPlayAllocationTests), DisableParallelization = true)]
public sealed class SteadyPlayAllocationGroup;

[Collection(nameof(SteadyPlayAllocationTests))]
public class SteadyPlayAllocationTests
{
    /// <summary>A side of the pen: a static block with more hits in it than it will get.</summary>
    private static void Wall(Runtime runtime, float x, float y, float w, float h)
    {
        var o = runtime.CreateObject("Wall");
        o.Transform.Position = new Vector3(x, y, 0);
        o.AddComponent(new BoxCollider2D { Size = new Vector2(w, h), Bounciness = 1f, Friction = 0f });
        o.AddComponent(new Block { count = 1_000_000 });
    }

    [Fact]
    public void Frames_of_play_and_their_trace_lines_make_no_garbage()
    {
        using var host = RoundContent.Host();
        var c = host.StepToPreShot();
        // Let the opening's loose triangles run out; what is measured is play, not their removal.
        Assert.True(host.StepUntil(() => !host.Runtime.AllObjects().Any(o => o.Name.StartsWith("Triangle ", StringComparison.Ordinal)), 700));

        // A closed pen of blocks on the left of the field, with the gravity off: ten balls long
        // past catching fire, bouncing off its sides and two layout blocks floating in it, all of
        // which can take far more hits than they will get. Balls that keep hitting blocks stay.
        host.Runtime.Physics.Gravity = Vector2.Zero;
        // The pen's sides are blocks with no look of their own and nothing to break into.
        host.Runtime.MissingNames.LeaveOut("Mesh", "Fragments");
        Wall(host.Runtime, -10.5f, 0.5f, 0.4f, 7.4f);
        Wall(host.Runtime, -5f, 0.5f, 0.4f, 7.4f);
        Wall(host.Runtime, -7.75f, 4f, 6, 0.4f);
        Wall(host.Runtime, -7.75f, -3f, 6, 0.4f);
        var blocks = c.Blocks().Take(2).ToList();
        for (int i = 0; i < blocks.Count; i++)
        {
            blocks[i].Transform.Position = new Vector3(-8.5f + 2.5f * i, -1.2f, 0);
            blocks[i].GetComponent<Rigidbody2D>()!.Velocity = Vector2.Zero;
            blocks[i].SetStartingCount(900);
        }
        for (int i = 0; i < 10; i++)
            c.Launch(new Vector2(-9.5f + 0.35f * i, 1.5f), new Vector2(i % 2 == 0 ? 5 : -5, 4.5f + 0.4f * i)).bounceCount = 100;

        using var trace = new TraceLineWriter();
        void Frame()
        {
            host.Step();
            trace.Write(host.Runtime);
        }
        for (int i = 0; i < 300; i++) Frame(); // lists and pools reach their working size
        int hitsBefore = blocks.Sum(b => b.count);

        var physics = host.Runtime.Physics;
        // The runtime's compiler may allocate on this thread while it re-optimises hot code, so a
        // window can catch a one-off; garbage made by the game itself shows in every window.
        long allocated = long.MaxValue;
        for (int window = 0; window < 5 && allocated != 0; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            long library = physics.LibraryAllocatedBytes;
            for (int i = 0; i < 240; i++) Frame();
            allocated = GC.GetAllocatedBytesForCurrentThread() - before - (physics.LibraryAllocatedBytes - library);
        }

        // It was play: balls were still bouncing and kept hitting the blocks.
        Assert.InRange(c.ballsContainer!.ChildCount, 1, 10);
        Assert.True(blocks.Sum(b => b.count) < hitsBefore, "no block was hit while measuring");
        Assert.Equal(0, allocated);
    }
}
