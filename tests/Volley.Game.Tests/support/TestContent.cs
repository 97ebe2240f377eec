using System.Globalization;
using System.Text.RegularExpressions;
using Volley.Engine.Storage;
using Volley.Testing;

namespace Volley.Game.Tests;

/// <summary>
/// Throwaway copies of the game's content, removed when the test run ends: one whose 44 level
/// slots all hold two test layouts of the caller's own (upper slots 0 to 16, lower slots 17 to
/// 43), or one with a single text of one file changed; the pieces such layouts are written
/// from; and the game started on such a copy.
/// </summary>
internal static partial class TestContent
{
    /// <summary>The top of the layout platform: every test layout's root stands there, as in the game's own templates.</summary>
    public const float RootY = -3.6f;

    /// <summary>The game on a content folder, with a fake for every outside service.</summary>
    public static HeadlessHost Host(string contentDirectory, IPersistentStore? store = null, int seed = 1, int? mission = null,
        int width = 1280, int height = 720, Microsoft.Extensions.Logging.ILogger? log = null) =>
        new(store, seed, width, height, contentDirectory: contentDirectory, mission: mission, log: log);

    /// <summary>
    /// A template of one square block with the game's own behaviour: a dynamic body, a box, the
    /// mesh, the number just in front of it and, with <paramref name="halves"/>, two fragments.
    /// </summary>
    public static string BlockTemplate(string name, float size, float mass = 1f, bool halves = false)
    {
        var fragments = halves
            ? Invariant($$"""
                { "name": "Fragments", "children": [
                  { "name": "Piece", "position": [{{-size / 4}}, 0, 0], "components": [
                    { "type": "Prism", "rect": [{{size / 2}}, {{size}}], "depth": {{size}} }, { "type": "Behaviour", "class": "Fragment" } ] },
                  { "name": "Piece (1)", "position": [{{size / 4}}, 0, 0], "components": [
                    { "type": "Prism", "rect": [{{size / 2}}, {{size}}], "depth": {{size}} }, { "type": "Behaviour", "class": "Fragment" } ] } ] }
                """)
            : """{ "name": "Fragments" }""";
        return Invariant($$"""
            { "name": "{{name}}", "components": [
                { "type": "Body", "kind": "Dynamic", "mass": {{mass}} },
                { "type": "Box", "size": [{{size}}, {{size}}], "friction": 0.5 },
                { "type": "Behaviour", "class": "Block", "fields": { "countText": "@CountText" } } ],
              "children": [
                { "name": "Mesh", "components": [
                  { "type": "Prism", "rect": [{{size}}, {{size}}], "depth": {{size}}, "shader": "Gradient",
                    "colors": { "_ColorLow": "#000000", "_ColorHigh": "#FFFFFF" } } ] },
                {{fragments}},
                { "name": "CountText", "position": [0, 0, {{-(size / 2 + 0.05f)}}], "components": [ { "type": "TextMesh", "text": "0" } ] } ] }
            """);
    }

    /// <summary>The components of a plain pick-up: a kinematic trigger circle with the game's pick-up behaviour.</summary>
    public const string Pickup = """
        { "type": "Body", "kind": "Kinematic" }, { "type": "Circle", "radius": 0.3, "trigger": true },
        { "type": "Behaviour", "class": "AddBall" }
        """;

    /// <summary>A piece made from a template, placed at (x, y) once its layout stands on the platform.</summary>
    public static string Piece(string name, string use, float x, float y) =>
        Invariant($"{{ \"name\": \"{name}\", \"use\": \"{use}\", \"position\": [{x}, {y - RootY}, 0] }}");

    /// <summary>A piece written out in full: its components' JSON, placed as <see cref="Piece"/>.</summary>
    public static string Inline(string name, float x, float y, string components) =>
        Invariant($"{{ \"name\": \"{name}\", \"position\": [{x}, {y - RootY}, 0], \"components\": [ {components} ] }}");

    /// <summary>A layout template: its root on the platform, the pieces as children.</summary>
    public static string Layout(string name, IEnumerable<string> children) =>
        Invariant($"{{ \"name\": \"{name}\", \"position\": [0, {RootY}, 0], \"children\": [\n  {string.Join(",\n  ", children)}\n] }}");

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    /// <param name="prefix">start of the temporary folder's name</param>
    /// <param name="templates">file name (in templates/&lt;prefix&gt;/) and text of each test template</param>
    /// <param name="upper">template every upper slot uses</param>
    /// <param name="lower">template every lower slot uses</param>
    public static string WithLayouts(string prefix, IEnumerable<(string File, string Text)> templates, string upper, string lower)
    {
        var target = FreshCopy(prefix);
        var folder = Path.Combine(target, "templates", prefix + "tests");
        Directory.CreateDirectory(folder);
        foreach (var (file, text) in templates) File.WriteAllText(Path.Combine(folder, file), text);

        var round = Path.Combine(target, "scenes", "game", "20-round.json");
        var levels = string.Join(", ", Enumerable.Range(0, 44).Select(i => i <= 16 ? $"\"template:{upper}\"" : $"\"template:{lower}\""));
        File.WriteAllText(round, LevelsList().Replace(File.ReadAllText(round), $"\"levels\": [{levels}]", 1));
        return target;
    }

    /// <summary>A copy in which the first <paramref name="from"/> of <paramref name="file"/> (relative to content/) reads <paramref name="to"/>.</summary>
    public static string WithChange(string prefix, string file, string from, string to)
    {
        var target = FreshCopy(prefix);
        var path = Path.Combine(target, file);
        var text = File.ReadAllText(path);
        int at = text.IndexOf(from, StringComparison.Ordinal);
        if (at < 0) throw new InvalidOperationException($"{file} holds no {from}");
        File.WriteAllText(path, string.Concat(text.AsSpan(0, at), to, text.AsSpan(at + from.Length)));
        return target;
    }

    private static string FreshCopy(string prefix)
    {
        var target = Path.Combine(Path.GetTempPath(), "volley-" + prefix + "-" + Guid.NewGuid().ToString("N"));
        Copy(HeadlessHost.FindContentDirectory(), target);
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(target, recursive: true); }
            catch (IOException) { }
        };
        return target;
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from)) Copy(dir, Path.Combine(to, Path.GetFileName(dir)));
    }

    [GeneratedRegex("\"levels\"\\s*:\\s*\\[[^\\]]*\\]")]
    private static partial Regex LevelsList();
}
