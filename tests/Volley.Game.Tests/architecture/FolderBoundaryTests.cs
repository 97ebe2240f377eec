using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Text.RegularExpressions;
using Volley.Engine;

namespace Volley.Game.Tests;

/// <summary>
/// The game's folders are its boundaries: one namespace a folder, and a use of another folder's
/// type only where the table below allows it, read from the built assemblies (base types,
/// attributes, fields, signatures, locals and every instruction that names a type or member).
/// </summary>
public sealed partial class FolderBoundaryTests
{
    /// <summary>
    /// Which folder may use which, besides itself, the engine and .NET. Uses go one way, from a
    /// folder to those listed after it: the entry sets the game up; the scenes register and
    /// trace everything; the controller coordinates the play pieces; they use the presentation,
    /// the shell's services and the shared pieces.
    /// </summary>
    private static readonly (string Folder, string[] MayUse)[] Table =
    [
        ("(root)", ["scenes", "core", "screens", "objects", "progression", "presentation", "shell", "common"]),
        ("scenes", ["core", "screens", "objects", "progression", "presentation", "shell", "common"]),
        ("core", ["screens", "objects", "progression", "presentation", "shell", "common"]),
        ("screens", ["objects", "progression", "presentation", "shell", "common"]),
        ("objects", ["progression", "presentation", "shell", "common"]),
        ("progression", ["presentation", "shell", "common"]),
        ("presentation", ["common"]),
        ("shell", ["common"]),
        ("common", []),
    ];

    /// <summary>
    /// The doors: a folder lower down may still name one type of a folder above it, and of that
    /// type use only the members listed (none: it may hold or find the type, nothing more).
    /// </summary>
    private static readonly (string From, string Type, string[] Members)[] Doors =
    [
        // The calls into the controller that its pieces are there to make, and the fields they read every frame.
        ("objects", "GameController", ["BlockDestroyed", "state", "PhysicsExplode", "AddToExtraBall"]),
        ("objects", "State", []),
        ("progression", "GameController", ["Fire", "AddBall", "StartedTouching", "StoppedTouching", "state", "paused", "showingRightMenu", "startedPlaying"]),
        ("progression", "State", []),
        ("shell", "GameController", ["Revive", "ReviveUnfinished"]),
        // A scene reload puts the game back to normal speed, which only the controller's pace sets.
        ("shell", "Pace", ["RunNormally"]),
    ];

    private static readonly string[] Folders = [.. Table.Select(r => r.Folder)];

    /// <summary>The folder a namespace of the game belongs to, or null outside the game.</summary>
    private static string? FolderOf(string ns) =>
        ns == "Volley.Game" ? "(root)"
        : ns.StartsWith("Volley.Game.", StringComparison.Ordinal) ? ns["Volley.Game.".Length..].ToUpperInvariant()
        : null;

    private static string FolderName(string upper) =>
        Folders.FirstOrDefault(f => f.Equals(upper, StringComparison.OrdinalIgnoreCase)) ?? upper;

    /// <summary>Every use in the assembly that crosses folders against the table, one line each.</summary>
    private static List<string> Offences(string assemblyPath) => Offences(TypeUses.Read(assemblyPath));

    private static List<string> Offences(IEnumerable<TypeUse> uses) => Offences(uses, []);

    /// <summary>The offences, and into <paramref name="walked"/> the doors the allowed uses went through.</summary>
    private static List<string> Offences(IEnumerable<TypeUse> uses, HashSet<(string From, string Type, string Member)> walked)
    {
        var offences = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var use in uses)
        {
            if (FolderOf(use.UserNamespace) is not { } fromUpper) continue;
            if (use.UsedNamespace.StartsWith("Volley.Desktop", StringComparison.Ordinal) || use.UsedNamespace == "Volley")
            {
                offences.Add($"{use}: the game may not use the desktop");
                continue;
            }
            if (FolderOf(use.UsedNamespace) is not { } toUpper) continue;
            string from = FolderName(fromUpper), to = FolderName(toUpper);
            if (from == to) continue;
            var row = Table.FirstOrDefault(r => r.Folder == from);
            if (row.Folder is null) { offences.Add($"{use}: {use.UserNamespace} is no folder of the table"); continue; }
            if (!Folders.Contains(to)) { offences.Add($"{use}: {use.UsedNamespace} is no folder of the table"); continue; }
            if (row.MayUse.Contains(to)) continue;
            string outer = use.Used.Split('+')[0];
            bool throughDoor = Doors.Any(d => d.From == from && d.Type == outer && (use.UsedMember is null || d.Members.Contains(use.UsedMember)));
            if (!throughDoor) offences.Add($"{use}: {from} may not use {to}");
            else walked.Add((from, outer, use.UsedMember ?? ""));
        }
        return [.. offences];
    }

    private static string GameAssembly => typeof(GameController).Assembly.Location;

    private static string FixtureAssembly => Path.Combine(AppContext.BaseDirectory, "Volley.Game.WrongWay.dll");

    [Fact]
    public void Every_use_of_another_folder_in_the_game_goes_the_way_the_table_allows()
    {
        var offences = Offences(GameAssembly);
        Assert.True(offences.Count == 0, "uses against the folder table:\n" + string.Join('\n', offences));
    }

    [Fact]
    public void Every_constant_of_another_folder_the_compiler_copies_in_goes_the_way_the_table_allows()
    {
        var offences = Offences(CopiedConstants(typeof(GameController).Assembly, Path.Combine(RepositoryRoot(), "src", "Volley.Game")));
        Assert.True(offences.Count == 0, "constants used against the folder table:\n" + string.Join('\n', offences));
    }

    [Fact]
    public void A_planted_constant_of_a_folder_above_is_rejected_by_its_file_and_line()
    {
        var fixture = Path.Combine(RepositoryRoot(), "tests", "Volley.Game.WrongWay");
        var offences = Offences(CopiedConstants(typeof(GameController).Assembly, fixture));
        Assert.Equal(["Volley.Game.Common.ShotReader.(line 10) uses Volley.Game.Core.State: common may not use core"], offences);
    }

    /// <summary>
    /// A constant or an enum's value is copied into the code that uses it as it compiles, so it
    /// leaves no trace in the assembly: such uses are read from the source, by the name of the
    /// type that declares them (a game type's name is its own across the folders). An enum's
    /// value counts as a use of the enum.
    /// </summary>
    private static List<TypeUse> CopiedConstants(Assembly game, string sourceFolder)
    {
        var declared = new Dictionary<string, (Type Type, HashSet<string> Names)>(StringComparer.Ordinal);
        foreach (var type in game.GetTypes())
        {
            if (type.IsNested || type.Namespace is null || FolderOf(type.Namespace) is null) continue;
            var literals = type.GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.DeclaredOnly)
                .Where(f => f.IsLiteral).Select(f => f.Name).ToHashSet(StringComparer.Ordinal);
            if (literals.Count > 0) declared[type.Name] = (type, literals);
        }
        var uses = new List<TypeUse>();
        foreach (var file in Directory.EnumerateFiles(sourceFolder, "*.cs", SearchOption.AllDirectories))
        {
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)) continue;
            var lines = File.ReadAllLines(file);
            string? ns = null;
            for (int i = 0; i < lines.Length; i++)
            {
                var line = lines[i];
                int comment = line.IndexOf("//", StringComparison.Ordinal);
                if (comment >= 0) line = line[..comment];
                if (NamespaceLine().Match(line) is { Success: true } m) ns = m.Groups[1].Value;
                foreach (Match use in QualifiedName().Matches(line))
                {
                    if (!declared.TryGetValue(use.Groups[1].Value, out var d) || !d.Names.Contains(use.Groups[2].Value)) continue;
                    if (ns is null || d.Type.Namespace == ns) continue;
                    uses.Add(new TypeUse(ns, Path.GetFileNameWithoutExtension(file), $"(line {i + 1})", d.Type.Namespace!, d.Type.Name,
                        d.Type.IsEnum ? null : use.Groups[2].Value));
                }
            }
        }
        return uses;
    }

    [Fact]
    public void Every_door_and_every_member_it_names_is_used_by_the_game()
    {
        // A door nothing goes through any more is a way back that stays open: it goes.
        var walked = new HashSet<(string From, string Type, string Member)>();
        Offences(TypeUses.Read(GameAssembly), walked);
        Offences(CopiedConstants(typeof(GameController).Assembly, Path.Combine(RepositoryRoot(), "src", "Volley.Game")), walked);
        var unused = Doors.SelectMany(d => d.Members.Length == 0 ? [(d.From, d.Type, "")] : d.Members.Select(m => (d.From, d.Type, m)))
            .Where(k => !walked.Contains(k))
            .Select(k => $"{k.From} → {k.Type}{(k.Item3.Length == 0 ? "" : "." + k.Item3)}")
            .ToList();
        Assert.True(unused.Count == 0, "doors nothing goes through:\n" + string.Join('\n', unused));
    }

    [Theory]
    [InlineData("Volley.Game.Common.ShotReader.ShotOf uses Volley.Game.Core.GameController.shot: common may not use core")]
    [InlineData("Volley.Game.Common.ShotReader.ShotOf uses Volley.Game.Core.GameController: common may not use core")]
    [InlineData("Volley.Game.Common.CameraKeeper.Camera uses Volley.Game.Presentation.CameraTransitions: common may not use presentation")]
    [InlineData("Volley.Game.Objects.PlantedPickUp.ScoreSeen uses Volley.Game.Core.GameController.score: objects may not use core")]
    public void A_planted_wrong_way_use_is_rejected_by_its_type_and_member(string offence)
    {
        var offences = Offences(FixtureAssembly);
        Assert.True(offences.Contains(offence), $"expected \"{offence}\" among:\n" + string.Join('\n', offences));
    }

    [Fact]
    public void A_planted_use_through_a_door_passes_and_only_the_planted_types_offend()
    {
        var offences = Offences(FixtureAssembly);
        Assert.DoesNotContain(offences, o => o.Contains("PlantedPickUp.Caught", StringComparison.Ordinal));
        Assert.DoesNotContain(offences, o => o.Contains("PlantedPickUp.controller", StringComparison.Ordinal));
        Assert.All(offences, o => Assert.Matches(@"^Volley\.Game\.(Common\.ShotReader|Common\.CameraKeeper|Objects\.PlantedPickUp)\.", o));
    }

    [Fact]
    public void The_table_goes_one_way_and_every_door_names_a_member_the_game_has()
    {
        // No folder reaches itself through the folders it may use.
        foreach (var (folder, _) in Table)
        {
            var reached = new HashSet<string>(StringComparer.Ordinal);
            var next = new Stack<string>(Table.First(r => r.Folder == folder).MayUse);
            while (next.Count > 0)
            {
                var f = next.Pop();
                Assert.True(f != folder, $"{folder} reaches itself through the table");
                if (!reached.Add(f)) continue;
                Assert.Contains(f, Folders);
                foreach (var g in Table.First(r => r.Folder == f).MayUse) next.Push(g);
            }
        }
        // A door is a way into a folder above the one that uses it, onto members that exist.
        var game = typeof(GameController).Assembly;
        foreach (var (from, type, members) in Doors)
        {
            var t = game.GetTypes().SingleOrDefault(x => x.Name == type && !x.IsNested);
            Assert.True(t is not null, $"the door from {from} names {type}, which the game has not");
            var to = FolderName(FolderOf(t.Namespace!)!);
            Assert.DoesNotContain(to, Table.First(r => r.Folder == from).MayUse);
            Assert.NotEqual(from, to);
            foreach (var m in members)
                Assert.True(t.GetMember(m, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static).Length > 0,
                    $"the door from {from} names {type}.{m}, which the game has not");
        }
    }

    [Fact]
    public void The_engine_uses_neither_the_game_nor_the_desktop_and_the_game_uses_no_desktop()
    {
        var engine = typeof(Runtime).Assembly.Location;
        Assert.DoesNotContain(References(engine), r => r.StartsWith("Volley", StringComparison.Ordinal) && r != "Volley.Engine");
        var outward = TypeUses.Read(engine).Where(u => u.UsedNamespace.StartsWith("Volley", StringComparison.Ordinal)
            && !u.UsedNamespace.StartsWith("Volley.Engine", StringComparison.Ordinal)).Select(u => u.ToString()).ToList();
        Assert.True(outward.Count == 0, "the engine uses:\n" + string.Join('\n', outward));
        var game = References(GameAssembly);
        Assert.Contains("Volley.Engine", game);
        Assert.DoesNotContain("Volley", game);
        Assert.DoesNotContain(game, r => r.StartsWith("Volley.Desktop", StringComparison.Ordinal) || r.StartsWith("Raylib", StringComparison.Ordinal));
    }

    private static List<string> References(string assemblyPath)
    {
        using var stream = File.OpenRead(assemblyPath);
        using var pe = new PEReader(stream);
        var md = pe.GetMetadataReader();
        return [.. md.AssemblyReferences.Select(h => md.GetString(md.GetAssemblyReference(h).Name))];
    }

    [Fact]
    public void Each_folder_of_the_game_is_one_namespace()
    {
        var game = Path.Combine(RepositoryRoot(), "src", "Volley.Game");
        var wrong = new List<string>();
        foreach (var file in Directory.EnumerateFiles(game, "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(game, file).Replace('\\', '/');
            if (relative.StartsWith("obj/", StringComparison.Ordinal) || relative.StartsWith("bin/", StringComparison.Ordinal)) continue;
            var folder = relative.Contains('/', StringComparison.Ordinal) ? relative[..relative.IndexOf('/', StringComparison.Ordinal)] : null;
            var expected = folder is null ? "Volley.Game" : "Volley.Game." + char.ToUpperInvariant(folder[0]) + folder[1..];
            var text = File.ReadAllText(file);
            var declared = NamespaceLine().Matches(text).Select(m => m.Groups[1].Value).ToList();
            if (declared.Count != 1 || declared[0] != expected)
                wrong.Add($"{relative}: {string.Join(", ", declared)} (its folder's is {expected})");
        }
        Assert.True(wrong.Count == 0, "files outside their folder's namespace:\n" + string.Join('\n', wrong));
    }

    [Fact]
    public void Content_names_each_behaviour_by_a_name_no_other_folder_also_uses()
    {
        // A scene names a behaviour class by its name alone, so two folders' classes of one name would be one too many.
        var twice = typeof(GameController).Assembly.GetTypes()
            .Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract)
            .GroupBy(t => t.Name, StringComparer.Ordinal)
            .Where(g => g.Count() > 1)
            .Select(g => string.Join(", ", g.Select(t => t.FullName)))
            .ToList();
        Assert.True(twice.Count == 0, "behaviour names used twice: " + string.Join("; ", twice));
    }

    private static string RepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Volley.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("no Volley.slnx above " + AppContext.BaseDirectory);
    }

    [GeneratedRegex(@"^namespace ([\w.]+)", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();

    [GeneratedRegex(@"\b([A-Z]\w*)\.([A-Z]\w*)\b")]
    private static partial Regex QualifiedName();
}
