using System.Numerics;
using Volley.Engine;
using Volley.Engine.Physics;
using Volley.Engine.Storage;
using Xunit.Abstractions;

namespace Volley.Game.Tests;

/// <summary>
/// After the final volley, the game ends once no ball is left and no block moves; in the light
/// mission levels (1 to 16) it also waits for every explosion to end, so that a volley which took
/// the last blocks completes the level rather than failing it. Nowhere else does it wait.
/// </summary>
public class ExplosionHoldTests(ITestOutputHelper output)
{
    /// <summary>The final volley has played out: the next frame's check may end the game.</summary>
    private static void LastVolleyPlayedOut(GameController c)
    {
        c.shot = 4;
        c.state = State.PostShot;
    }

    public static TheoryData<int, string, bool, int, int> Cases => new()
    {
        // mission level (0: a normal game), what the volley left, the level completed, frames
        // from the end of the volley to the end of the game (at least, at most)
        { 1, "every block exploding", true, 115, 125 },
        { 8, "every block exploding", true, 115, 125 },
        { 16, "every block exploding", true, 115, 125 },
        // A block left whole: the level fails, once the explosions beside it have ended.
        { 1, "one block whole", false, 115, 125 },
        // Nothing exploding: the end comes at once, as everywhere.
        { 1, "every block whole", false, 1, 1 },
        { 16, "every block whole", false, 1, 1 },
        // Elsewhere nothing waits for an explosion: remains kept still count as at rest.
        { 17, "every block exploding, kept still", false, 1, 1 },
        { 40, "every block exploding, kept still", false, 1, 1 },
        { 0, "every block exploding, kept still", false, 1, 1 },
        { 0, "every block whole", false, 1, 1 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_end_waits_for_explosions_only_in_the_light_mission_levels(int mission, string left, bool completed, int atLeast, int atMost)
    {
        var store = new MemoryStore();
        using var host = PlayContent.Host(store, mission: mission == 0 ? null : mission);
        var c = host.StepToPreShot();
        var data = CrossSceneData.theCrossSceneData!;
        int coins = data.coinsCount;
        var blocks = c.Blocks();
        Assert.Equal(PlayContent.BlocksPerRound, blocks.Count);

        LastVolleyPlayedOut(c);
        if (left != "every block whole")
        {
            for (int i = left == "one block whole" ? 1 : 0; i < blocks.Count; i++) blocks[i].Explode();
        }
        var stillBodies = new List<Rigidbody2D>();
        if (left.EndsWith("kept still", StringComparison.Ordinal))
            foreach (var b in blocks) stillBodies.Add(b.GetComponent<Rigidbody2D>()!);

        int frames = 0;
        while (c.state != State.GameOver && frames < 400)
        {
            foreach (var rb in stillBodies)
            {
                rb.GravityScale = 0f;
                rb.Velocity = Vector2.Zero;
            }
            host.Step();
            frames++;
        }

        output.WriteLine($"mission level {mission}, {left}: the game ended {frames} frames after the last volley");
        Assert.Equal(State.GameOver, c.state);
        Assert.InRange(frames, atLeast, atMost);
        if (mission > 0)
        {
            Assert.Equal(completed, c.challengeCompleted);
            Assert.Equal(completed ? 1 : 0, store.GetInt("GameChallenge" + mission));
            Assert.Equal(coins + (completed ? Challenges.ChallengeLevelCoins : 0), data.coinsCount);
            host.Step(2);
            Assert.True(c.Slide(completed ? "NewChallengeCompleted" : "NewChallengeFailed").IsRoutineRunning("MoveInTopRoutine"));
        }
        else Assert.True(c.Slide("GameOver").IsRoutineRunning("MoveInRightRoutine"));
    }

    /// <summary>
    /// Whole mission levels 1 to 16 played with three volleys at the sweep's aims, measured
    /// against the same games without the wait: a run changes only where the end of the game
    /// would have come while a block was exploding. Each changed run is printed with what the
    /// wait made of it, and no wait lasts longer than an explosion.
    /// </summary>
    [SweepFact]
    public void Measured_against_the_end_without_the_wait_over_the_light_mission_levels()
    {
        int runs = 0, changed = 0, completedByTheWait = 0, failedLater = 0, longestWait = 0;
        var lines = new List<string>();
        for (int level = 1; level <= 16; level++)
        {
            for (int seed = 1; seed <= 12; seed++)
            {
                runs++;
                using var host = new Testing.HeadlessHost(seed: seed, mission: level);
                var c = host.StepToPreShot();
                int endWithoutWait = -1, frame = 0;
                for (int volley = 1; volley <= 3 && c.state == State.PreShot; volley++)
                {
                    var (angle, mag) = Testing.VolleySweep.AimOf(seed * 3 + volley);
                    c.Fire(angle, mag);
                    // The next shot once the field is at rest, as a player waits for it.
                    while (frame < 20_000 && c.state is not (State.GameOver or State.GettingReady)
                           && !(c.state == State.PreShot && c.NoBlocksMoving()))
                    {
                        host.Step();
                        frame++;
                        // Here the end would come without the wait; with it, the game goes on.
                        bool heldBack = c.state == State.PostShot && c.shot >= 4 && c.NoBalls() && c.NoBlocksMoving()
                                        && !c.RoundCompleted() && c.Blocks().Exists(b => b.exploded);
                        if (heldBack && endWithoutWait < 0) endWithoutWait = host.Frame;
                    }
                }
                // The frame the last shot's play ended on: the level cleared, or the game over.
                int endedAt = host.Frame;
                Assert.True(host.StepUntil(() => c.state == State.GameOver, 3000), $"level {level}, seed {seed}: no end");
                if (endWithoutWait < 0) continue;
                // Without the wait the level fails on that frame; with it the game goes on.
                changed++;
                int wait = endedAt - endWithoutWait;
                longestWait = Math.Max(longestWait, wait);
                if (c.challengeCompleted) completedByTheWait++;
                else failedLater++;
                lines.Add($"level {level}, seed {seed}: failed at frame {endWithoutWait} without the wait; with it {(c.challengeCompleted ? "completed" : "failed")} {wait} frames later");
            }
        }
        foreach (var line in lines) output.WriteLine(line);
        output.WriteLine($"{runs} games: {changed} changed by the wait ({completedByTheWait} completed instead of failed, {failedLater} failed later); longest wait {longestWait} frames");
        Assert.InRange(longestWait, 0, 125);
    }
}
