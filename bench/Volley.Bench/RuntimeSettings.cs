using System.Reflection.PortableExecutable;
using System.Runtime;
using System.Text.Json;

namespace Volley.Bench;

/// <summary>
/// The runtime settings that change what a frame costs, as this process runs with them and as
/// the game's own build sets them (the game's runtimeconfig, built beside the benchmark from the
/// same project settings as the published game): the garbage collector's kind and mode, tiered
/// compilation and its profile-guided second tier. The benchmark must run as the game does. The
/// published game's own code is also compiled ahead of time (ReadyToRun); run with `dotnet run`
/// the benchmark compiles it as it runs, published for the machine it is precompiled as the
/// game's is. Warm, both run the same optimised code: the warm-up waits for the runtime to finish
/// compiling either way.
/// </summary>
internal static class RuntimeSettings
{
    private static readonly (string Key, bool Default)[] Switches =
    [
        ("System.GC.Server", false),
        ("System.GC.Concurrent", true),
        ("System.Runtime.TieredCompilation", true),
        ("System.Runtime.TieredPGO", true),
        ("System.Runtime.TieredCompilation.QuickJitForLoops", true),
    ];

    /// <summary>Settings as this process has them, one "key=value" each.</summary>
    public static string Describe()
    {
        var parts = new List<string>
        {
            GCSettings.IsServerGC ? "server GC" : "workstation GC",
            GCSettings.LatencyMode.ToString(),
        };
        foreach (var (key, def) in Switches) parts.Add($"{key}={Own(key, def)}");
        parts.Add("game assemblies " + (IsReadyToRun(typeof(Volley.Game.Core.GameController).Assembly.Location) ? "ReadyToRun" : "compiled as they run"));
        return string.Join(", ", parts);
    }

    /// <summary>Where this process differs from the game's build; empty when it runs as the game does.</summary>
    public static List<string> Differences()
    {
        var found = new List<string>();
        var game = GameConfig();
        foreach (var (key, def) in Switches)
        {
            bool theirs = game.TryGetValue(key, out bool v) ? v : def;
            bool ours = Own(key, def);
            if (theirs != ours) found.Add($"{key}: the game runs with {theirs}, the benchmark with {ours}");
        }
        if (GCSettings.IsServerGC != (game.TryGetValue("System.GC.Server", out bool server) && server))
            found.Add("the garbage collector's kind differs from the game's");
        return found;
    }

    private static bool Own(string key, bool def)
    {
        // An environment variable (DOTNET_TieredCompilation=0 and the like) wins over the runtimeconfig.
        string env = "DOTNET_" + key[(key.LastIndexOf('.') + 1)..];
        if (key == "System.GC.Server") env = "DOTNET_gcServer";
        if (key == "System.GC.Concurrent") env = "DOTNET_gcConcurrent";
        if (Environment.GetEnvironmentVariable(env) is { Length: > 0 } e) return e != "0";
        return AppContext.GetData(key) switch
        {
            bool b => b,
            string s when bool.TryParse(s, out bool b) => b,
            _ => def,
        };
    }

    private static Dictionary<string, bool> GameConfig()
    {
        var found = new Dictionary<string, bool>(StringComparer.Ordinal);
        var path = Path.Combine(AppContext.BaseDirectory, "Volley.runtimeconfig.json");
        if (!File.Exists(path)) throw new BenchException("the game's runtimeconfig is not beside the benchmark: " + path);
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        if (doc.RootElement.GetProperty("runtimeOptions").TryGetProperty("configProperties", out var props))
            foreach (var p in props.EnumerateObject())
                if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) found[p.Name] = p.Value.GetBoolean();
        return found;
    }

    private static bool IsReadyToRun(string assembly)
    {
        using var stream = File.OpenRead(assembly);
        using var pe = new PEReader(stream);
        return pe.PEHeaders.CorHeader is { ManagedNativeHeaderDirectory.Size: > 0 };
    }
}
