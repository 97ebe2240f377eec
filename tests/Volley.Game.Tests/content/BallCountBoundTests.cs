using Volley.Engine.Content;

namespace Volley.Game.Tests;

/// <summary>
/// The most balls a zone's key may hold is worked out from what the game gives: these keep the
/// figures it is worked out from true to the layouts and to the button.
/// </summary>
[Collection("Content")]
public sealed class BallCountBoundTests(GameContent content)
{
    private int BarSteps(string layout)
    {
        int steps = 0;
        foreach (var child in content.Library.TemplateSpecs[layout].Children)
            steps += child.Name switch { "AddBall" => 1, "AddBallBig" => 2, _ => 0 };
        return steps;
    }

    [Fact]
    public void No_two_layouts_a_round_can_pair_hold_more_bar_steps_than_the_bound_takes_and_some_pair_holds_that_many()
    {
        int most = 0;
        string richest = "";
        for (int lower = 17; lower <= 41; lower++)
        {
            foreach (int upper in LevelMatching.UppersOver(lower))
            {
                int steps = BarSteps("Level" + lower) + BarSteps("Level" + upper);
                if (steps > most) (most, richest) = (steps, $"Level{lower} under Level{upper}");
            }
        }
        Assert.True(most == StoredRanges.MostBarStepsInARound, $"the richest round ({richest}) holds {most} bar steps");
    }

    [Fact]
    public void The_button_gives_the_balls_the_bound_counts()
    {
        using var host = RoundContent.Host();
        var c = host.Controller();
        host.StepToPreShot();
        int before = c.ballsCount;
        c.AddBalls();
        Assert.Equal(before + StoredRanges.ButtonBalls, c.ballsCount);
    }
}
