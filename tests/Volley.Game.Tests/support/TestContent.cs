using System.Text.RegularExpressions;
using Volley.Testing;

namespace Volley.Game.Tests;

/// <summary>
/// A throwaway copy of the game's content whose 44 level slots all hold two test layouts of
/// the caller's own (upper slots 0 to 16, lower slots 17 to 43). Removed when the test run ends.
/// </summary>
internal static partial class TestContent
{
    /// <param name="prefix">start of the temporary folder's name</param>
    /// <param name="templates">file name (in templates/&lt;prefix&gt;/) and text of each test template</param>
    /// <param name="upper">template every upper slot uses</param>
    /// <param name="lower">template every lower slot uses</param>
    public static string WithLayouts(string prefix, IEnumerable<(string File, string Text)> templates, string upper, string lower)
    {
        var target = Path.Combine(Path.GetTempPath(), "volley-" + prefix + "-" + Guid.NewGuid().ToString("N"));
        Copy(HeadlessHost.FindContentDirectory(), target);
        var folder = Path.Combine(target, "templates", prefix + "tests");
        Directory.CreateDirectory(folder);
        foreach (var (file, text) in templates) File.WriteAllText(Path.Combine(folder, file), text);

        var round = Path.Combine(target, "scenes", "game", "20-round.json");
        var levels = string.Join(", ", Enumerable.Range(0, 44).Select(i => i <= 16 ? $"\"template:{upper}\"" : $"\"template:{lower}\""));
        File.WriteAllText(round, LevelsList().Replace(File.ReadAllText(round), $"\"levels\": [{levels}]", 1));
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
