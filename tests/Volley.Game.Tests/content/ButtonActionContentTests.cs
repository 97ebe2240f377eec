using System.Text.RegularExpressions;
using Volley.Engine;
using Volley.Engine.Content;
using Volley.Engine.UI;
using Volley.Testing;

namespace Volley.Game.Tests;

/// <summary>
/// Every button the game's content authors is bound to an operation of the game when the content
/// loads, and reaches a behaviour that is there in the running game; a misspelt action, or an
/// argument no form of its operation takes, stops the load naming the file and the button.
/// </summary>
public partial class ButtonActionContentTests
{
    [GeneratedRegex("\"action\": *\"(?<action>[^\"]+)\"")]
    private static partial Regex ActionInFile();

    [Fact]
    public void Every_action_of_the_games_content_is_bound_and_reaches_a_behaviour_of_the_running_game()
    {
        var directory = HeadlessHost.FindContentDirectory();
        var bound = VolleyGame.LoadContent(directory).BoundButtonActions();

        // What the files author, button by button, against what the load bound.
        var authored = new List<string>();
        foreach (var file in Directory.GetFiles(directory, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            foreach (Match m in ActionInFile().Matches(File.ReadAllText(file))) authored.Add(m.Groups["action"].Value);
        Assert.NotEmpty(authored);
        Assert.Equal(authored.Order(StringComparer.Ordinal), bound.Select(b => b.Action).Order(StringComparer.Ordinal));
        var operations = new Dictionary<string, System.Reflection.MethodInfo>(StringComparer.Ordinal);
        foreach (var (action, operation) in bound)
        {
            Assert.Equal(action[(action.IndexOf('.', StringComparison.Ordinal) + 1)..], operation.Name);
            Assert.Equal(typeof(VolleyGame).Assembly, operation.DeclaringType!.Assembly);
            operations[action] = operation;
        }

        // In the running game every button's object is there and carries the behaviour bound.
        using var host = new HeadlessHost();
        host.StepToPreShot();
        var buttons = new List<UiButton>();
        foreach (var root in host.Runtime.ActiveScene!.Roots) root.GetComponentsInChildren(buttons);
        foreach (var root in host.Runtime.Survivors.Roots) root.GetComponentsInChildren(buttons);
        Assert.Equal(authored.Count, buttons.Count);
        foreach (var b in buttons)
        {
            var operation = operations[b.ActionName];
            var target = host.Find(b.ActionName[..b.ActionName.IndexOf('.', StringComparison.Ordinal)]);
            Assert.True(target is not null, $"{b.ActionName}: its object is not in the game");
            Assert.Contains(target.Components, c => operation.DeclaringType!.IsInstanceOfType(c));
        }
    }

    public static TheoryData<string, string, string, string> Misauthored => new()
    {
        // file, text, what it becomes, the problem the load reports
        {
            "scenes/game/55-firing.json", "\"GameController.FastForward\"", "\"GameController.FastForwrd\"",
            "\"GameController.FastForwrd\": no behaviour on \"GameController\" has an operation \"FastForwrd\" (it carries GameController)"
        },
        {
            "scenes/game/86-cannons.json", "\"action\": \"Skins.Select\", \"arg\": 2}", "\"action\": \"Skins.Select\", \"arg\": \"2\"}",
            "\"Skins.Select\": no form of Select takes the argument \"2\""
        },
        {
            "scenes/game/70-gameover.json", "\"arg\": true", "\"arg\": 1",
            "\"MenuTransitions.Replay\": no form of Replay takes the argument 1"
        },
        {
            "scenes/game/70-gameover.json", "\"GameController.Home\"", "\"GameControler.Home\"",
            "\"GameControler.Home\": no object named \"GameControler\""
        },
    };

    [Theory]
    [MemberData(nameof(Misauthored))]
    public void A_misspelt_action_or_an_argument_that_fits_no_form_stops_the_load_naming_file_and_button(string file, string from, string to, string problem)
    {
        var copy = TestContent.WithChange("action", file, from, to);
        var e = Assert.Throws<ContentException>(() => VolleyGame.LoadContent(copy));
        Assert.Equal("content/" + file, e.File);
        Assert.EndsWith(".action: " + problem, e.Problem, StringComparison.Ordinal);
    }
}
