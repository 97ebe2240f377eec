/*
 * Builds small content folders on disk, loads them through ContentLibrary.Load and checks what
 * comes back: a ContentException with an exact File and Problem, or a library that has the
 * expected templates. Tests start with WriteContent, which lays down a complete set of materials,
 * curves, one scene and one template, and then add or overwrite what their case is about. Load
 * comes last, since it reads whatever is on disk at that moment. xUnit makes a new instance for
 * each test case, so no two cases share a folder, and Dispose removes it.
 */
using System.Diagnostics;
using Volley.Engine.Content;

namespace Volley.Engine.Tests.Content;

/// <summary>
/// Content that makes no physical sense, files that are no plain files of the content folder,
/// files too large and template chains that would build without end: each stops the load with
/// one problem naming the file and the field, and what is sound right at the edges still loads.
/// </summary>
public sealed class HostileContentLoadTests : IDisposable
{
    /// <summary>
    /// Stands one level above the content folder, so a test can put files outside the content and
    /// still have them removed with the rest.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("volley-hostile-load-").FullName;

    /// <summary>
    /// The last segment matters: expected file names begin with "content/". Nothing creates the
    /// folder here; the first Write does.
    /// </summary>
    private string Dir => Path.Combine(root, "content");

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// Three keys at three different times, so the curves file is sound in tests that are about
    /// something else.
    /// </summary>
    private const string Curves = """{ "Ease": [[0, 0], [0.5, 0.7], [1, 1]] }""";

    /// <summary>
    /// Takes a path relative to the content folder and replaces a file already there, which is how
    /// a test swaps out one that WriteContent made.
    /// </summary>
    private void Write(string relative, string text)
    {
        var path = Path.Combine(Dir, relative);
        // WriteAllText does not create missing folders, and CreateDirectory does nothing when the
        // folder exists.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>A content folder with one template whose one component is <paramref name="component"/>.</summary>
    private void WriteContent(string component, string curves = Curves)
    {
        Write("materials.json", """{ "Plain": { "color": "#FF0000" } }""");
        Write("curves.json", curves);
        // The scene does not use the template "Piece", so a fault in the template has to be found
        // by loading the template itself.
        Write("scenes/main.json", """{ "objects": [ { "name": "Holder" } ] }""");
        // With $$ only doubled braces interpolate, so single ones stay JSON. The component text is
        // pasted in unescaped and must be one JSON object; it lands at components[0], the place
        // the expected problems name.
        Write("templates/Piece.json", $$"""{ "name": "Piece", "components": [ {{component}} ] }""");
    }

    /// <summary>
    /// The scene path must match the one WriteContent writes, and "Main" is the name CheckBuilds is
    /// given later.
    /// </summary>
    private ContentLibrary Load() => ContentLibrary.Load(Dir, new ContentOptions
    {
        Scenes = [new SceneSource("Main", "scenes/main.json")],
        BehaviourAssemblies = [typeof(Tuned).Assembly],
    });

    /// <summary>
    /// Problems are compared as whole strings, so a change of wording in the loader has to be made
    /// here too. A doubled key is reported at the object that holds it, components[0], not at the
    /// field.
    /// </summary>
    public static TheoryData<string, string> PhysicalNonsense => new()
    {
        // the one component of the template, and the problem the load reports in templates/Piece.json
        { """{ "type": "Circle", "radius": 0 }""", "components[0].radius: a radius must be above 0, not 0" },
        { """{ "type": "Circle", "radius": -3 }""", "components[0].radius: a radius must be above 0, not -3" },
        { """{ "type": "Body", "mass": -5 }""", "components[0].mass: a mass must be above 0, not -5" },
        { """{ "type": "Body", "mass": 0 }""", "components[0].mass: a mass must be above 0, not 0" },
        { """{ "type": "Body3D", "mass": -1 }""", "components[0].mass: a mass must be above 0, not -1" },
        { """{ "type": "Body", "linearDrag": -0.5 }""", "components[0].linearDrag: a drag is 0 or more (below 0 it would speed a body up), not -0.5" },
        { """{ "type": "Box", "bounciness": 1000 }""", "components[0].bounciness: bounciness is from 0 to 1, not 1000" },
        { """{ "type": "Circle", "bounciness": 1.01 }""", "components[0].bounciness: bounciness is from 0 to 1, not 1.01" },
        { """{ "type": "Box", "bounciness": -0.2 }""", "components[0].bounciness: bounciness is from 0 to 1, not -0.2" },
        { """{ "type": "Box", "friction": -1 }""", "components[0].friction: friction is 0 or more, not -1" },
        { """{ "type": "Box", "density": -2 }""", "components[0].density: a density is 0 or more, not -2" },
        { """{ "type": "Box", "size": [0, 0] }""", "components[0].size: a box needs a width and a height above 0, not [0, 0]" },
        { """{ "type": "Box", "size": [-1, -1] }""", "components[0].size: a box needs a width and a height above 0, not [-1, -1]" },
        { """{ "type": "Box", "size": [2, 0] }""", "components[0].size: a box needs a width and a height above 0, not [2, 0]" },
        { """{ "type": "Trail", "time": -0.1 }""", "components[0].time: a trail's time is 0 seconds or more, not -0.1" },
        { """{ "type": "Box", "size": [1, 1], "size": [2, 2] }""", "components[0]: the key \"size\" is given twice" },
        { """{ "type": "Body", "kind": "Static", "mass": 1, "kind": "Dynamic" }""", "components[0]: the key \"kind\" is given twice" },
    };

    [Theory]
    [MemberData(nameof(PhysicalNonsense))]
    public void A_physically_impossible_or_doubled_field_stops_the_load_naming_file_and_field(string component, string problem)
    {
        WriteContent(component);
        var e = Assert.Throws<ContentException>(Load);
        Assert.Equal(("content/templates/Piece.json", problem), (e.File, e.Problem));
    }

    /// <summary>
    /// Zero is allowed for bounciness, friction, density, drag and a trail's time, and 1 is the top
    /// of bounciness. Radius, mass and box size must be above 0, so they get tiny values instead.
    /// </summary>
    [Theory]
    [InlineData("""{ "type": "Box", "size": [0.01, 0.01], "bounciness": 0, "friction": 0, "density": 0 }""")]
    [InlineData("""{ "type": "Circle", "radius": 0.001, "bounciness": 1 }""")]
    [InlineData("""{ "type": "Body", "mass": 0.0001, "linearDrag": 0, "angularDrag": 0, "gravityScale": -1 }""")]
    [InlineData("""{ "type": "Trail", "time": 0 }""")]
    public void Values_at_the_edge_of_what_the_physics_takes_still_load(string component)
    {
        WriteContent(component);
        Assert.True(Load().HasTemplate("Piece"));
    }

    /// <summary>
    /// The key numbers are positions as written in the file, not in time order: in the second row
    /// the keys at time 1 are numbers 0 and 2, though sorting by time would make them 1 and 2.
    /// </summary>
    public static TheoryData<string, string> BadCurves => new()
    {
        { """{ "Ease": [[0, 0], [0.5, 1], [0.5, 0], [1, 1]] }""", "Ease: keys 1 and 2 are both at time 0.5; a curve has one key at a time" },
        { """{ "Ease": [[1, 1], [0, 0], [1, 0.5]] }""", "Ease: keys 0 and 2 are both at time 1; a curve has one key at a time" },
        { """{ "Ease": [[0, 0], [1, 1]], "Ease": [[0, 1], [1, 0]] }""", "the key \"Ease\" is given twice" },
    };

    [Theory]
    [MemberData(nameof(BadCurves))]
    public void A_curve_with_two_keys_at_one_time_or_named_twice_stops_the_load(string curves, string problem)
    {
        WriteContent("""{ "type": "Box" }""", curves);
        var e = Assert.Throws<ContentException>(Load);
        Assert.Equal(("content/curves.json", problem), (e.File, e.Problem));
    }

    [Fact]
    public void A_key_given_twice_deep_in_a_scene_file_is_named_with_its_place()
    {
        WriteContent("""{ "type": "Box" }""");
        // Replaces the sound scene. The doubled key sits in "C", the first child of the second
        // object, hence objects[1].children[0].
        Write("scenes/main.json", """{ "objects": [ { "name": "A" }, { "name": "B", "children": [ { "name": "C", "active": true, "active": false } ] } ] }""");
        var e = Assert.Throws<ContentException>(Load);
        Assert.Equal(("content/scenes/main.json", "objects[1].children[0]: the key \"active\" is given twice"), (e.File, e.Problem));
    }

    // ---- files that are no plain files of the folder ----------------------------------------

    public static TheoryData<string, string> OddEntries => new()
    {
        // how templates/Odd.json is made, and the problem the load reports for it
        { "fifo", "is empty, or not a plain file (a pipe or a device)" },
        { "link to a file outside", "is a link that leads out of the content folder; content files live inside it" },
        { "link to a device", "is a link that leads out of the content folder; content files live inside it" },
        { "in a linked folder outside", "is a link that leads out of the content folder; content files live inside it" },
        { "empty", "is empty, or not a plain file (a pipe or a device)" },
        { "too large", $"is {2 * ContentFiles.LargestJsonBytes} bytes; a content file holds at most {ContentFiles.LargestJsonBytes}" },
    };

    /// <summary>
    /// Reading a pipe with no writer would block and /dev/zero has no end, so the loader has to
    /// judge an entry before it reads it. A row whose first text matches no case below creates no
    /// odd entry, and the test then fails because nothing is thrown.
    /// </summary>
    [Theory]
    [MemberData(nameof(OddEntries))]
    public void A_content_entry_that_is_no_plain_file_of_the_folder_or_too_large_stops_the_load_without_being_read(string how, string problem)
    {
        WriteContent("""{ "type": "Box" }""");
        var odd = Path.Combine(Dir, "templates", "Odd.json");
        var outside = Path.Combine(root, "outside");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "Odd.json"), """{ "name": "Odd" }""");
        // The path expected in the report is the one inside the content folder, even when a link
        // leads elsewhere; the linked folder case changes it to the path through the link.
        var shown = "content/templates/Odd.json";
        switch (how)
        {
            case "fifo":
                Run("mkfifo", odd);
                break;
            case "link to a file outside":
                File.CreateSymbolicLink(odd, Path.Combine(outside, "Odd.json"));
                break;
            case "link to a device":
                File.CreateSymbolicLink(odd, "/dev/zero");
                break;
            case "in a linked folder outside":
                Directory.CreateSymbolicLink(Path.Combine(Dir, "templates", "more"), outside);
                shown = "content/templates/more/Odd.json";
                break;
            case "empty":
                File.WriteAllText(odd, "");
                break;
            // PadRight sets the total length, and the text is ASCII written as UTF-8 without a
            // byte order mark, so characters equal bytes and the size is exactly the one in the
            // expected problem.
            case "too large":
                // Valid JSON all the same: a template padded with spaces.
                File.WriteAllText(odd, """{ "name": "Odd" }""".PadRight(2 * ContentFiles.LargestJsonBytes));
                break;
        }

        var e = Assert.Throws<ContentException>(Load);
        Assert.Equal((shown, problem), (e.File, e.Problem));
    }

    [Fact]
    public void A_link_that_stays_inside_the_content_folder_is_read_like_the_file_it_leads_to()
    {
        WriteContent("""{ "type": "Box" }""");
        Write("shared/Odd.json", """{ "name": "Odd" }""");
        // A relative target is resolved from the folder holding the link, so from templates this
        // leads to content/shared/Odd.json. The folder link below uses a full path instead.
        File.CreateSymbolicLink(Path.Combine(Dir, "templates", "Odd.json"), Path.Combine("..", "shared", "Odd.json"));
        // The target does not exist yet; the next Write creates it, before Load follows the link.
        Directory.CreateSymbolicLink(Path.Combine(Dir, "templates", "linked"), Path.Combine(Dir, "shared2"));
        Write("shared2/Other.json", """{ "name": "Other" }""");
        var library = Load();
        Assert.True(library.HasTemplate("Odd"));
        Assert.True(library.HasTemplate("Other"));
    }

    // ---- template chains ----------------------------------------------------------------------

    [Fact]
    public void A_chain_of_forty_templates_each_using_the_one_before_loads_and_builds()
    {
        WriteContent("""{ "type": "Box" }""");
        // Only C0 carries the sprite, so finding it on a copy of C40 shows that it came through
        // all forty links.
        Write("templates/chain/C0.json", """{ "name": "C0", "components": [ { "type": "Sprite" } ] }""");
        for (int i = 1; i <= 40; i++) Write($"templates/chain/C{i}.json", $$"""{ "name": "C{{i}}", "use": "C{{i - 1}}" }""");
        var library = Load();
        library.CheckBuilds(["Main"]);
        using var h = new EngineHarness();
        var copy = h.Runtime.Instantiate(library.GetTemplate("C40"));
        Assert.Equal("C40", copy.Name);
        Assert.NotNull(copy.GetComponent<Rendering.SpriteRenderer>());
    }

    /// <summary>
    /// A "use" adds no object of its own, so each link multiplies the count by childrenUsing + 1.
    /// With one child C15 reaches 2^15 = 32,768, while C14 with 16,384 still passes; with two, C10
    /// reaches 3^10 = 59,049 after C9's 19,683. At depth 40 the first template over the limit is
    /// still the one named.
    /// </summary>
    [Theory]
    [InlineData(15, 1, "C15", 32_768)]
    [InlineData(40, 1, "C15", 32_768)]
    [InlineData(40, 2, "C10", 59_049)]
    public void A_chain_whose_copies_multiply_at_each_link_stops_the_load_at_the_first_template_too_large(int depth, int childrenUsing, string first, int objects)
    {
        WriteContent("""{ "type": "Box" }""");
        Write("templates/chain/C0.json", """{ "name": "C0" }""");
        for (int i = 1; i <= depth; i++)
        {
            // For i = 1 and two children this gives two { "use": "C0" } entries, next to the
            // template's own "use" of C0.
            var children = string.Join(", ", Enumerable.Repeat($$"""{ "use": "C{{i - 1}}" }""", childrenUsing));
            Write($"templates/chain/C{i}.json", $$"""{ "name": "C{{i}}", "use": "C{{i - 1}}", "children": [ {{children}} ] }""");
        }

        var e = Assert.Throws<ContentException>(Load);
        Assert.Equal($"content/templates/chain/{first}.json", e.File);
        Assert.Equal($"\"{first}\" would build {objects} objects with its \"use\" templates and children; one copy builds at most {ContentLibrary.MostObjectsInOneCopy}", e.Problem);
    }

    /// <summary>
    /// Waits for the program to end, so what it makes exists before the load starts, and a non-zero
    /// exit code fails the test here rather than at a later assertion.
    /// </summary>
    private static void Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false };
        // ArgumentList passes each entry as one argument, so a path with spaces needs no quoting.
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }
}
