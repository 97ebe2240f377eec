using System.Numerics;
using Volley.Engine;
using Volley.Engine.Storage;
using Volley.Game;

namespace Volley.Testing;

/// <summary>
/// Runs the real game without a window: the same content and scene builders, frames of
/// exactly 1/60 s, scripted pointer input and a fake for every outside service.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float FrameTime = 1f / 60f;

    private Vector2 pointer;
    private bool held;

    public HeadlessHost(IPersistentStore? store = null, int seed = 1, int width = 1280, int height = 720,
        string? contentDirectory = null, int? mission = null, bool start = true, bool throwOnError = true,
        Microsoft.Extensions.Logging.ILogger? log = null, Uri? settingsAddress = null)
    {
        Runtime = new Runtime(store ?? new MemoryStore(), log, seed) { ThrowOnBehaviourError = throwOnError };
        Runtime.Screen.Width = width;
        Runtime.Screen.Height = height;
        Runtime.Services.Ads = Ads;
        Runtime.Services.Social = Social;
        Runtime.Services.Analytics = Analytics;
        Runtime.Services.Haptics = Haptics;
        Runtime.Services.Http = Http;
        Runtime.Services.Audio = Audio;
        Runtime.Services.LocalClock = LocalClock;
        VolleyGame.Install(Runtime, new GameOptions { ContentDirectory = contentDirectory ?? FindContentDirectory(), Mission = mission, SettingsAddress = settingsAddress });
        if (start) VolleyGame.Start(Runtime);
    }

    public Runtime Runtime { get; }
    public FakeAds Ads { get; } = new();
    public FakeSocial Social { get; } = new();
    public FakeAnalytics Analytics { get; } = new();
    public FakeHaptics Haptics { get; } = new();
    public FakeHttp Http { get; } = new();
    public FakeAudio Audio { get; } = new();
    public FakeLocalClock LocalClock { get; } = new();

    /// <summary>Frames run so far.</summary>
    public int Frame => Runtime.Clock.FrameCount;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Runtime.Input.SetPointer(pointer, held);
            Runtime.Step(FrameTime);
        }
    }

    /// <summary>Steps until the condition holds; false if it did not within the limit.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames)
    {
        ArgumentNullException.ThrowIfNull(condition);
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Presses the primary button at a screen point (pixels, origin bottom left) and runs a frame.</summary>
    public void PointerDown(Vector2 screen)
    {
        pointer = screen;
        held = true;
        Step();
    }

    public void PointerMove(Vector2 screen)
    {
        pointer = screen;
        Step();
    }

    public void PointerUp(Vector2 screen)
    {
        pointer = screen;
        held = false;
        Step();
    }

    /// <summary>Turns the mouse wheel by some notches (above 0: away, up) with the pointer at a screen point, and runs a frame.</summary>
    public void Wheel(Vector2 screen, float notches)
    {
        pointer = screen;
        Runtime.Input.AddScroll(notches);
        Step();
    }

    /// <summary>Press at one point, move to another over some frames, release there.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 10)
    {
        PointerDown(from);
        for (int i = 1; i <= frames; i++) PointerMove(Vector2.Lerp(from, to, i / (float)frames));
        PointerUp(to);
    }

    /// <summary>Taps a UI object at the centre of its rectangle.</summary>
    public void Tap(GameObject uiObject)
    {
        ArgumentNullException.ThrowIfNull(uiObject);
        var rect = uiObject.GetComponent<Engine.UI.UiRect>() ?? throw new ArgumentException($"\"{uiObject.Name}\" has no rectangle");
        var canvas = uiObject.GetComponentInParent<Engine.UI.Canvas>() ?? throw new ArgumentException($"\"{uiObject.Name}\" is on no canvas");
        var (center, _) = rect.GetCanvasRect();
        var screen = center * canvas.ScaleFactor;
        PointerDown(screen);
        PointerUp(screen);
    }

    public GameObject? Find(string name) => Runtime.Find(name);

    public GameObject Require(string name) => Runtime.Find(name) ?? throw new InvalidOperationException($"no object \"{name}\"");

    /// <summary>The repository's content folder: next to the program, else found walking up from it.</summary>
    public static string FindContentDirectory()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        for (var d = dir; d is not null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content");
            if (File.Exists(Path.Combine(c, "scenes", "game.json"))) return c;
        }
        throw new DirectoryNotFoundException("no content folder found above " + AppContext.BaseDirectory);
    }

    public void Dispose() => Runtime.Dispose();
}
