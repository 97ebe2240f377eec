/*
 * Writes a small content folder from JSON constants, loads it through ContentLibrary, and compares
 * the result or the ContentException with what the text calls for. Load takes the scene, template
 * and materials as optional arguments, so a test replaces just the text it is about. Field names
 * are checked while loading, but references to objects are resolved only when the scene is built,
 * so the tests expect their exceptions at different steps. Tuned is the behaviour that the scene
 * configures.
 */
using System.Numerics;
using Volley.Engine.Content;

namespace Volley.Engine.Tests.Content;

/// <summary>A behaviour with settings content may set and run-time state it may not.</summary>
public sealed class Tuned : Behaviour
{
    [Authored] public int speed;
    [Authored] public Curve? ease;
    [Authored] public GameObject? target;
    /// <summary>
    /// A property can be authored as well as a field, and content names it exactly as it is spelt
    /// here, capital included.
    /// </summary>
    [Authored] public string Label { get; set; } = "";

    // Run-time state: public for the game's own use, never set from content.
    public int shots;
    /// <summary>
    /// The refusal rows try this property as well as the field above: both give the "not marked"
    /// message, which differs from the one for a name that does not exist.
    /// </summary>
    public int Frames { get; private set; }
}

/// <summary>
/// The content loader reads a small content folder: the behaviour members it binds, the fields
/// it refuses (misspelt or not marked as authored, at every level of a file), and the placement
/// a template root carries.
/// </summary>
public sealed class ContentLoaderTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("volley-loader-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Aim is objects[0] and Holder objects[1], and the expected error places rely on that order.
    /// The refusal rows also search this text for exact pieces, so changing its spacing can break
    /// them.
    /// </summary>
    private const string Scene = """
        { "objects": [
          { "name": "Aim", "position": [1, 2, 3] },
          { "name": "Holder", "components": [
            { "type": "Behaviour", "class": "Tuned", "fields": { "speed": 7, "ease": "curve:Ease", "target": "@Aim", "Label": "go" } } ] } ] }
        """;

    private const string Template = """
        { "name": "Piece", "position": [0, -3.5, 4], "rotation": [0, 0, 90], "scale": [2, 2, 1],
          "components": [ { "type": "Box", "size": [1, 1], "bounciness": 0.5 } ],
          "children": [ { "name": "Mesh", "components": [ { "type": "Sprite", "shape": "Circle" } ] } ] }
        """;

    /// <summary>
    /// Each call writes all the files again, so a second Load in one test starts from the given
    /// texts and not from what the first left behind.
    /// </summary>
    private ContentLibrary Load(string scene = Scene, string template = Template, string materials = """{ "Plain": { "color": "#FF0000" } }""")
    {
        File.WriteAllText(Path.Combine(dir, "materials.json"), materials);
        File.WriteAllText(Path.Combine(dir, "curves.json"), """{ "Ease": [[0, 0], [1, 1]] }""");
        Directory.CreateDirectory(Path.Combine(dir, "templates"));
        File.WriteAllText(Path.Combine(dir, "templates", "Piece.json"), template);
        Directory.CreateDirectory(Path.Combine(dir, "scenes"));
        File.WriteAllText(Path.Combine(dir, "scenes", "main.json"), scene);
        return ContentLibrary.Load(dir, new ContentOptions
        {
            Scenes = [new SceneSource("Main", "scenes/main.json")],
            BehaviourAssemblies = [typeof(Tuned).Assembly],
        });
    }

    [Fact]
    public void Authored_members_are_set_and_run_time_state_is_left_alone()
    {
        var library = Load();
        using var h = new EngineHarness();
        h.AddScene("Main", s => library.BuildScene("Main", s));
        // The scene's objects come into being here, when the registered BuildScene callback runs,
        // so they can be looked up only after this line.
        h.Runtime.LoadSceneNow("Main");

        var tuned = h.Runtime.Find("Holder")!.GetComponent<Tuned>()!;
        Assert.Equal(7, tuned.speed);
        Assert.Equal("go", tuned.Label);
        // Same, not Equal: the field must hold the library's own curve object, and below it the
        // live Aim object of this scene, rather than copies.
        Assert.Same(library.GetCurve("Ease"), tuned.ease);
        Assert.Same(h.Runtime.Find("Aim"), tuned.target);
        // Neither member is mentioned in the scene, so both must still hold the int default of 0.
        Assert.Equal((0, 0), (tuned.shots, tuned.Frames));
    }

    [Theory]
    [InlineData("@Right/Back", "Right")]
    [InlineData("@Left/Back", "Left")]
    [InlineData("@Panels/Left/Back", "Left")]
    public void A_reference_with_a_path_finds_the_object_of_a_shared_name_under_the_one_it_names(string reference, string parent)
    {
        // Two objects are called Back, so the bare name would be ambiguous. The rows show that a
        // path may begin part of the way down, as in Left/Back, or at the top with Panels.
        const string panels = """
            { "objects": [
              { "name": "Panels", "children": [
                { "name": "Left", "children": [ { "name": "Back" } ] },
                { "name": "Right", "children": [ { "name": "Back" } ] } ] },
              { "name": "Holder", "components": [
                { "type": "Behaviour", "class": "Tuned", "fields": { "target": "REF" } } ] } ] }
            """;
        var library = Load(panels.Replace("REF", reference, StringComparison.Ordinal));
        using var h = new EngineHarness();
        h.AddScene("Main", s => library.BuildScene("Main", s));
        h.Runtime.LoadSceneNow("Main");

        var target = h.Runtime.Find("Holder")!.GetComponent<Tuned>()!.target;
        // The ?. turns an unresolved reference into a failed comparison with "Back" instead of a
        // null reference error.
        Assert.Equal("Back", target?.Name);
        Assert.Same(h.Runtime.Find(parent), target!.Parent);
    }

    /// <summary>
    /// Aim exists in both rows, but has no child Back and is not under Nowhere. A path must
    /// therefore match as a whole; one known name in it is not enough.
    /// </summary>
    [Theory]
    [InlineData("@Aim/Back", "no object named \"Aim/Back\"")]
    [InlineData("@Nowhere/Aim", "no object named \"Nowhere/Aim\"")]
    public void A_path_that_leads_nowhere_stops_the_build_naming_the_path(string reference, string problem)
    {
        var library = Load(Scene.Replace("\"@Aim\"", "\"" + reference + "\"", StringComparison.Ordinal));
        using var h = new EngineHarness();
        h.AddScene("Main", s => library.BuildScene("Main", s));
        // Load above has already succeeded with the bad path. The failure comes when the scene is
        // built, and the message shows the path without its @.
        var e = Assert.Throws<ContentException>(() => h.Runtime.LoadSceneNow("Main"));
        Assert.Equal("objects[1].components[0].fields.target: " + problem, e.Problem);
    }

    /// <summary>
    /// The place in the message is counted from the root of the file concerned: a template's own
    /// components start at components[0], materials go by name, and a wrong key at the top of a
    /// scene has no place at all.
    /// </summary>
    public static TheoryData<string, string, string, string, string> Refused => new()
    {
        // what is changed in which file, and the problem the load reports
        { "scene", "\"speed\": 7", "\"sped\": 7", "scenes/main.json", "objects[1].components[0].fields.sped: Tuned has no field \"sped\"" },
        { "scene", "\"speed\": 7", "\"shots\": 7", "scenes/main.json", "objects[1].components[0].fields.shots: Tuned.shots is not set from content (it is not marked [Authored])" },
        { "scene", "\"speed\": 7", "\"Frames\": 7", "scenes/main.json", "objects[1].components[0].fields.Frames: Tuned.Frames is not set from content (it is not marked [Authored])" },
        { "scene", "\"class\": \"Tuned\",", "\"class\": \"Tuned\", \"enable\": false,", "scenes/main.json", "objects[1].components[0]: Behaviour has no field \"enable\"" },
        { "scene", "\"position\"", "\"postion\"", "scenes/main.json", "objects[0]: an object has no field \"postion\"" },
        { "scene", "{ \"objects\":", "{ \"object\": [], \"objects\":", "scenes/main.json", "a scene file has no field \"object\"" },
        { "template", "\"bounciness\"", "\"bouncines\"", "templates/Piece.json", "components[0]: Box has no field \"bouncines\"" },
        { "template", "\"shape\": \"Circle\"", "\"shape\": \"Circle\", \"colour\": \"#FFFFFF\"", "templates/Piece.json", "children[0].components[0]: Sprite has no field \"colour\"" },
        { "materials", "\"color\"", "\"colr\"", "materials.json", "Plain: a material has no field \"colr\"" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_misspelt_or_unauthored_field_fails_the_load_naming_file_place_and_field(string file, string from, string to, string shown, string problem)
    {
        string scene = Scene, template = Template, materials = """{ "Plain": { "color": "#FF0000" } }""";
        string Change(string text)
        {
            // Without this check a row whose text is no longer found would load unchanged content,
            // and the test would fail with a puzzling "no exception" message. Replace alters each
            // match, so the piece should occur only once.
            Assert.Contains(from, text, StringComparison.Ordinal);
            return text.Replace(from, to, StringComparison.Ordinal);
        }
        if (file == "scene") scene = Change(scene);
        else if (file == "template") template = Change(template);
        else materials = Change(materials);

        var e = Assert.Throws<ContentException>(() => Load(scene, template, materials));
        Assert.Equal("content/" + shown, e.File);
        Assert.Equal(problem, e.Problem);
    }

    [Fact]
    public void A_template_carries_its_roots_authored_placement_and_an_unplaced_root_stands_at_the_origin()
    {
        // The piece removed must match the Template constant character for character. If it did
        // not, Replace would change nothing and the identity check below would fail.
        var library = Load(template: Template.Replace("\"position\": [0, -3.5, 4], \"rotation\": [0, 0, 90], \"scale\": [2, 2, 1],", "", StringComparison.Ordinal));
        Assert.Equal(Placement.Identity, library.GetTemplate("Piece").RootPlacement);
        Assert.Equal(Matrix4x4.Identity, library.GetTemplate("Piece").RootPlacement.Matrix);

        // This second Load puts the placed template back on disk and reads it afresh; the checks
        // on the unplaced one are already done.
        var placed = Load().GetTemplate("Piece").RootPlacement;
        Assert.Equal(new Placement(new Vector3(0, -3.5f, 4), new Vector3(0, 0, 90), new Vector3(2, 2, 1)), placed);
        // A child at (1, 0) of the root: doubled, turned a quarter to (0, 2), then moved with the root.
        var child = Vector3.Transform(Vector3.UnitX, placed.Matrix);
        // The order of scale, turn, move is what is tested: moving first would put the child at
        // (7, 2, 4) instead. The small tolerance is needed because a quarter turn in floats leaves
        // tiny remainders where zeros belong.
        Assert.True(Vector3.Distance(new Vector3(0, -1.5f, 4), child) < 1e-5f, child.ToString());
    }
}
