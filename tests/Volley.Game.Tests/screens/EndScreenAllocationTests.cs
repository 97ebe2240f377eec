using Volley.Engine.Storage;

namespace Volley.Game.Tests;

/// <summary>Runs with the play allocation test, by itself, for the same reason.</summary>
[Collection(nameof(SteadyPlayAllocationTests))]
public class EndScreenAllocationTests
{
    [Fact]
    public void The_game_over_screen_with_its_new_best_pulsing_and_its_trace_lines_makes_no_garbage()
    {
        var store = new MemoryStore();
        using var host = PlayContent.Host(store);
        var c = host.StepToPreShot();
        c.score = 5;
        host.EndNextFrame(c);

        using var trace = new TraceLineWriter();
        void Frame()
        {
            host.Step();
            trace.Write(host.Runtime);
        }
        for (int i = 0; i < 120; i++) Frame(); // the card is in, the fades are done

        long allocated = long.MaxValue;
        for (int window = 0; window < 5 && allocated != 0; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 240; i++) Frame();
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }

        // It was the end screen, with the best still pulsing.
        Assert.Equal(State.GameOver, c.state);
        Assert.True(c.Object("BestScoreTop").GetComponent<Pulse>()!.IsRoutineRunning("PulseRoutine"));
        Assert.Equal(0, allocated);
    }
}
