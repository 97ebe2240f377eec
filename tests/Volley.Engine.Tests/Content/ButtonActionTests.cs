/*
 * Writes a tiny content folder with one button in it, loads it with ContentLibrary, and checks
 * what becomes of the button's action text. Switchboard and Sidecar are the targets, and they
 * record their calls so that a press can be checked afterwards. Accepted rows go all the way:
 * load, build the scene in an EngineHarness, press, read the record. Refused rows must fail inside
 * Load, before a scene is built.
 */
using Volley.Engine.Content;
using Volley.Engine.UI;

namespace Volley.Engine.Tests.Content;

/// <summary>Operations a button can reach, each form writing what it was given.</summary>
public sealed class Switchboard : Behaviour
{
    public List<string> Calls { get; } = [];

    public void Go() => Calls.Add("Go");
    /// <summary>
    /// The two forms of Pick record different words, so a test can tell which overload was bound
    /// and not only that Pick ran.
    /// </summary>
    public void Pick(int n) => Calls.Add($"Pick int {n}");
    public void Pick(string s) => Calls.Add($"Pick text {s}");
    /// <summary>
    /// Formatted with the invariant culture so that 2.5 is recorded as "2.5" on machines that write
    /// a decimal comma.
    /// </summary>
    public void Scale(float f) => Calls.Add($"Scale {f.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
    /// <summary>
    /// A bool prints as "True" or "False", hence the capitals in the expected calls although the
    /// content says true and false.
    /// </summary>
    public void Toggle(bool on) => Calls.Add($"Toggle {on}");
}

/// <summary>A second behaviour on the same object, reached through a template the object is built on.</summary>
public sealed class Sidecar : Behaviour
{
    public int Rings { get; private set; }

    public void Ring() => Rings++;
}

/// <summary>
/// Button actions are bound when content loads: every form the loader accepts runs the right
/// operation with the authored argument when pressed, and an object, operation or argument
/// that fits nothing stops the load naming the file and the button.
/// </summary>
public sealed class ButtonActionTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("volley-actions-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Writes a complete content folder around the given button JSON and loads it. ContentException
    /// is left to escape, since the refusal tests catch it from here.
    /// </summary>
    private ContentLibrary Load(string buttons)
    {
        File.WriteAllText(Path.Combine(dir, "materials.json"), "{}");
        File.WriteAllText(Path.Combine(dir, "curves.json"), "{}");
        Directory.CreateDirectory(Path.Combine(dir, "templates"));
        // Board gets its Sidecar only through this template, so Board.Ring can be bound only if
        // the loader also looks at behaviours that come from "use".
        File.WriteAllText(Path.Combine(dir, "templates", "Bell.json"), """
            { "name": "Bell", "components": [ { "type": "Behaviour", "class": "Sidecar" } ] }
            """);
        Directory.CreateDirectory(Path.Combine(dir, "scenes"));
        // The order matters: Buttons is the third object, so its button is reported as
        // objects[2].children[0]. Putting an object in front of it would change the place that the
        // refusal test expects.
        File.WriteAllText(Path.Combine(dir, "scenes", "main.json"), $$"""
            { "objects": [
              { "name": "Board", "use": "Bell", "components": [ { "type": "Behaviour", "class": "Switchboard" } ] },
              { "name": "Plain" },
              { "name": "Buttons", "children": [ {{buttons}} ] } ] }
            """);
        return ContentLibrary.Load(dir, new ContentOptions
        {
            Scenes = [new SceneSource("Main", "scenes/main.json")],
            BehaviourAssemblies = [typeof(Switchboard).Assembly],
        });
    }

    /// <summary>
    /// The argument is raw JSON, pasted in as it stands: 3 gives a number, "three" with its quotes
    /// gives a string, and null leaves the "arg" property out altogether.
    /// </summary>
    private static string Button(string action, string? arg) =>
        $$"""{ "name": "B", "components": [ { "type": "Button", "action": "{{action}}"{{(arg is null ? "" : $", \"arg\": {arg}")}} } ] }""";

    /// <summary>
    /// The kind of JSON value chooses the form: Pick takes 3 as an int and a quoted word as text.
    /// Scale also takes 2, so a whole number is good enough for a float.
    /// </summary>
    public static TheoryData<string, string?, string> Accepted => new()
    {
        // action, authored argument, what the press does
        { "Board.Go", null, "Go" },
        { "Board.Pick", "3", "Pick int 3" },
        { "Board.Pick", "\"three\"", "Pick text three" },
        { "Board.Scale", "2.5", "Scale 2.5" },
        { "Board.Scale", "2", "Scale 2" },
        { "Board.Toggle", "true", "Toggle True" },
        { "Board.Toggle", "false", "Toggle False" },
        { "Board.Ring", null, "Ring" }, // on the template the object is built on
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void Every_form_that_fits_is_bound_at_load_and_a_press_runs_it_with_its_argument(string action, string? arg, string call)
    {
        var library = Load(Button(action, arg));
        // The binding is already listed before any scene has been built, which shows that it
        // happens at load and not at the first press.
        var (name, operation) = Assert.Single(library.BoundButtonActions());
        Assert.Equal(action, name);
        // For "Board.Pick" the dot is at index 5, so the slice from 6 leaves "Pick".
        Assert.Equal(action[(action.IndexOf('.', StringComparison.Ordinal) + 1)..], operation.Name);

        using var h = new EngineHarness();
        h.AddScene("Main", s => library.BuildScene("Main", s));
        h.Runtime.LoadSceneNow("Main");
        h.Runtime.ThrowOnBehaviourError = true;
        var board = h.Find("Board");
        h.Find("B").GetComponent<UiButton>()!.OnClick!();
        // The second press shows that the bound action can be run again and still carries its
        // argument; the checks below expect two records.
        h.Find("B").GetComponent<UiButton>()!.OnClick!();
        if (call == "Ring") Assert.Equal(2, board.GetComponent<Sidecar>()!.Rings);
        else Assert.Equal([call, call], board.GetComponent<Switchboard>()!.Calls);
    }

    /// <summary>
    /// The numeric rows sit just outside a type: 2.5 is no int, 99999999999 is above the int limit
    /// of 2147483647, and 1e39 is above the float limit of about 3.4e38. The message repeats the
    /// argument as it was authored.
    /// </summary>
    public static TheoryData<string, string?, string> Refused => new()
    {
        // action, authored argument, the problem the load reports
        { "Board.Og", null, "\"Board.Og\": no behaviour on \"Board\" has an operation \"Og\" (it carries Sidecar, Switchboard)" },
        { "Bored.Go", null, "\"Bored.Go\": no object named \"Bored\"" },
        { "Plain.Go", null, "\"Plain.Go\": \"Plain\" carries no behaviour" },
        { "Board.Go", "1", "\"Board.Go\": no form of Go takes the argument 1" },
        { "Board.Toggle", null, "\"Board.Toggle\": no form of Toggle takes no argument" },
        { "Board.Toggle", "3", "\"Board.Toggle\": no form of Toggle takes the argument 3" },
        { "Board.Pick", "true", "\"Board.Pick\": no form of Pick takes the argument true" },
        { "Board.Pick", "2.5", "\"Board.Pick\": no form of Pick takes the argument 2.5" },
        { "Board.Pick", "99999999999", "\"Board.Pick\": no form of Pick takes the argument 99999999999" },
        { "Board.Scale", "\"big\"", "\"Board.Scale\": no form of Scale takes the argument \"big\"" },
        { "Board.Scale", "1e39", "\"Board.Scale\": no form of Scale takes the argument 1e39" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void An_action_that_fits_nothing_stops_the_load_naming_file_and_button(string action, string? arg, string problem)
    {
        var e = Assert.Throws<ContentException>(() => Load(Button(action, arg)));
        // The reported path starts with "content/" although the folder on disk has a temporary
        // name, so messages do not depend on where the content lies.
        Assert.Equal("content/scenes/main.json", e.File);
        Assert.Equal("objects[2].children[0].components[0].action: " + problem, e.Problem);
    }
}
