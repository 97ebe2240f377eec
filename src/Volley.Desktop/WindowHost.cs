using System.Numerics;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using Volley.Desktop.Input;
using Volley.Desktop.Rendering;
using Volley.Desktop.Services;
using Volley.Engine;
using Volley.Engine.Services;
using Volley.Game;

namespace Volley.Desktop;

/// <summary>
/// The window and its loop: read the window, run the game frames the time since the last
/// drawing owes (<see cref="GameFrames"/>, each with its trace line), then draw and, after the
/// last frame of a scripted run, save the screenshot. While an advertisement card is up the
/// game does not run at all: the card gets the mouse, the game's last frame is drawn under it,
/// and the game's waiting events reach it only when its frames go on.
/// </summary>
internal sealed unsafe class WindowHost : IDisposable
{
    private static readonly Volley.Engine.Color NoCameraBackground = new(0.1f, 0.1f, 0.12f);

    private readonly DesktopOptions options;
    private readonly Runtime runtime;
    private readonly ILogger log;
    private readonly string contentDir;
    private readonly DesktopAds? ads;
    private readonly GameInput gameInput;
    private readonly RecordedDownloads? downloads;
    private readonly InputReplay? replay;
    private readonly InputRecorder? recorder;
    private readonly IHostClock clock;
    private readonly ButtonQueue buttons = new();
    private XInputButtons? rawButtons;
    private readonly SavedWindow? saved;
    private readonly bool rememberWindow;
    /// <summary>What --report-first-frame prints once the first frame of the game scene is presented.</summary>
    public const string FirstGameFrameLine = "volley: first frame of the game scene presented";

    private TextPainter? text;
    // The window opened hidden while the game set itself up (null: opened when the loop starts).
    private EarlyWindow? early;
    // What waits for the first frame of the game to be on the screen; null once called.
    private Action? firstFrameShown;
    private TraceWriter? trace;
    private bool windowOpen;
    private bool firstGameFrameReported;
    private int replayWidth;
    private int replayHeight;

    // The window as last seen out of fullscreen and not minimised: what the save keeps at the close.
    private int windowedWidth;
    private int windowedHeight;
    private int windowedX;
    private int windowedY;
    private bool windowedPlaceKnown;

    // The game as it stood when a card opened: drawn under the card while the game stands still
    // (a replay has already swapped the scene under it by then).
    private RenderTexture2D underCard;
    private bool underCardTaken;

    /// <param name="replay">A recording to play back instead of the real mouse and keyboard.</param>
    /// <param name="recorder">Where each frame's input is written as it is fed to the game.</param>
    /// <param name="saved">The window as the save remembers it, to open it at its place again (its size and fullscreen are in <paramref name="options"/>).</param>
    /// <param name="rememberWindow">Keep the window's size, place and fullscreen in the save when it closes.</param>
    /// <param name="early">The window, opened hidden beforehand (see <see cref="OpenEarly"/>); this host shows it and closes it.</param>
    /// <param name="firstFrameShown">Called once the first frame of the game scene is on the screen (or, minimised, has run a second's frames).</param>
    public WindowHost(DesktopOptions options, Runtime runtime, ILogger log, string contentDir, DesktopAds? ads = null,
        RecordedDownloads? downloads = null, InputReplay? replay = null, InputRecorder? recorder = null, IHostClock? clock = null,
        SavedWindow? saved = null, bool rememberWindow = false, EarlyWindow? early = null, Action? firstFrameShown = null)
    {
        this.firstFrameShown = firstFrameShown;
        this.early = early;
        this.clock = clock ?? StopwatchClock.Instance;
        this.saved = saved;
        this.rememberWindow = rememberWindow;
        this.options = options;
        this.runtime = runtime;
        this.log = log;
        this.contentDir = contentDir;
        this.ads = ads;
        this.downloads = downloads;
        this.replay = replay;
        this.recorder = recorder;
        replayWidth = options.Width;
        replayHeight = options.Height;
        gameInput = new GameInput(runtime, ads, downloads);
    }

    public int Run()
    {
        if (early is { } opened)
        {
            // Taken over: from here this host closes the window and frees what came with it.
            early = null;
            windowOpen = opened.Open;
            rawButtons = opened.RawButtons;
            text = opened.Text;
            if (!windowOpen)
            {
                Console.Error.WriteLine($"volley: cannot open a window: {opened.Why}");
                return Program.ExitNoWindow;
            }
            ShowWindow();
            SetWindowIcon(contentDir);
            StartupTimes.Mark("window shown");
        }
        else
        {
            if (!OpenWindow(out var why))
            {
                Console.Error.WriteLine($"volley: cannot open a window: {why}");
                return Program.ExitNoWindow;
            }
            SetWindowIcon(contentDir);
            if (replay is null) rawButtons = OpenRawButtons(log);
        }
        text ??= TextPainter.Load(contentDir, log);
        var world = new WorldRenderer(text);
        var ui = new UiRenderer(text, log);
        var cards = new AdCardRenderer(text);
        // A trace line goes out once its frame is drawn (or, minimised, once the window has looked again).
        if (options.Trace is not null) trace = new TraceWriter(options.Trace, log) { HoldLines = true };
        if (ads is not null) ads.CardOpening += () => KeepFrameUnderCard(world, ui);

        var frames = new GameFrames(runtime, gameInput, options.FixedStep || replay is not null ? null : new FramePacer(clock),
            options.Frames, recorder, trace, replay is null ? downloads : null, log);
        StartupTimes.Mark("renderers");
        FollowRecordedWindow follow = FollowRecordedWindow;
        int drawCap = 0;
        while (!frames.Done && !Raylib.WindowShouldClose())
        {
            if (replay is not null)
            {
                // The recording ends the run where it ended.
                if (frames.Count >= replay.Frames.Count) break;
                frames.RunReplay(replay, follow);
            }
            else
            {
                ReadWindow(out var input, out var heldKeys);
                frames.RunLive(in input, heldKeys, buttons);
            }
            if (!firstGameFrameReported) StartupTimes.Mark("frame run");
            var screen = runtime.Screen;
            int w = screen.Width, h = screen.Height;
            if (gameInput.Minimised)
            {
                // Nothing to see and nothing to play: the window only keeps listening for being brought back.
                Raylib.PollInputEvents();
                Raylib.WaitTime(GameInput.FrameTime);
                if (firstFrameShown is not null && frames.Count >= 60) FirstFrameShown();
                trace?.Flush();
                continue;
            }

            // The game's frame rate is the most the window draws; the game's own frames stay 1/60 s.
            if (runtime.Clock.TargetFrameRate != drawCap)
            {
                drawCap = runtime.Clock.TargetFrameRate;
                Raylib.SetTargetFPS(drawCap);
            }
            Raylib.BeginDrawing();
            if (ads is { Card: not AdCard.None } && underCardTaken) DrawFrameUnderCard(w, h);
            else DrawScene(runtime, world, ui, screen.WindowHeight);
            // The card lies over the game in the view, as the game's own screens do.
            if (ads is not null) cards.Draw(ads, w, h);
            FocusRingRenderer.Draw(runtime);
            if (frames.Done && options.Screenshot is not null && !SaveScreenshot(options.Screenshot))
            {
                Raylib.EndDrawing();
                return Program.ExitFailure;
            }
            Raylib.EndDrawing();
            if (!firstGameFrameReported) StartupTimes.Mark("frame drawn");
            trace?.Flush();
            // A machine that draws slowly, on purpose (--draw-delay), to show the game keeps its pace.
            if (options.DrawDelayMs > 0) Thread.Sleep(options.DrawDelayMs);

            if (options.ReportFirstGameFrame && !firstGameFrameReported && runtime.ActiveScene?.Name == VolleyGame.GameSceneName)
            {
                // The start-up benchmark waits for this line: the game scene is on the screen.
                firstGameFrameReported = true;
                Console.Out.WriteLine(FirstGameFrameLine);
                Console.Out.Flush();
                StartupTimes.Elsewhere("of the first frame, the collection after the scene load", (long)(runtime.LastLoadCollectionMs * System.Diagnostics.Stopwatch.Frequency / 1000));
                StartupTimes.Write(Console.Error);
            }
            if (firstFrameShown is not null && runtime.ActiveScene?.Name == VolleyGame.GameSceneName) FirstFrameShown();
        }
        Logging.HostLog.WindowClosed(log, frames.Count);
        if (rememberWindow) RememberWindow();
        return Program.ExitOk;
    }

    private void FirstFrameShown()
    {
        var call = firstFrameShown;
        firstFrameShown = null;
        call?.Invoke();
    }

    /// <summary>
    /// One frame's drawing, between BeginDrawing and EndDrawing: the bars round the view when
    /// the window leaves any, then in the view the background, the world and the canvases.
    /// The view stays set for what is drawn over the game (a card).
    /// </summary>
    /// <param name="windowHeight">The height of the window's drawing area in pixels.</param>
    internal static void DrawScene(Runtime runtime, WorldRenderer world, UiRenderer ui, int windowHeight)
    {
        var screen = runtime.Screen;
        Gl.Bars(screen.HasBars, ToRaylib(screen.BarColor));
        Gl.View(screen.ViewX, windowHeight - screen.ViewY - screen.Height, screen.Width, screen.Height);
        DrawView(runtime, world, ui);
    }

    private static void DrawView(Runtime runtime, WorldRenderer world, UiRenderer ui)
    {
        var camera = runtime.MainCamera;
        Gl.Clear(ToRaylib(camera?.BackgroundColor ?? NoCameraBackground));
        if (camera is not null && camera.IsActiveAndEnabled) world.Draw(runtime, camera);
        ui.Draw(runtime, runtime.Screen.Height);
    }

    /// <summary>Draws the game as it is now into a picture of its own, once, as a card opens.</summary>
    private void KeepFrameUnderCard(WorldRenderer world, UiRenderer ui)
    {
        int w = Math.Max(1, runtime.Screen.Width), h = Math.Max(1, runtime.Screen.Height);
        if (underCard.Id == 0 || underCard.Texture.Width != w || underCard.Texture.Height != h)
        {
            if (underCard.Id != 0) Raylib.UnloadRenderTexture(underCard);
            underCard = Raylib.LoadRenderTexture(w, h);
        }
        underCardTaken = underCard.Id != 0;
        if (!underCardTaken) return;
        // The view alone, the size of the picture.
        Raylib.BeginTextureMode(underCard);
        Gl.View(0, 0, w, h);
        DrawView(runtime, world, ui);
        Gl.EndView();
        Raylib.EndTextureMode();
    }

    private void DrawFrameUnderCard(int w, int h)
    {
        var screen = runtime.Screen;
        Gl.Bars(screen.HasBars, ToRaylib(screen.BarColor));
        Gl.View(screen.ViewX, screen.WindowHeight - screen.ViewY - h, w, h);
        Gl.Clear(ToRaylib(NoCameraBackground));
        var t = underCard.Texture;
        // A picture drawn into a texture lies upside down: read it from the bottom row up.
        Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, -t.Height), new Rectangle(0, 0, w, h), Vector2.Zero, 0f, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>
    /// What opening the window ahead of the game brought: the window (hidden), the raw mouse
    /// buttons and the font on the card. Closed and freed again unless a host takes it over.
    /// </summary>
    internal sealed class EarlyWindow : IDisposable
    {
        public bool Open { get; set; }
        public string Why { get; init; } = "";
        public XInputButtons? RawButtons { get; set; }
        public TextPainter? Text { get; set; }

        public void Dispose()
        {
            RawButtons?.Dispose();
            RawButtons = null;
            Text?.Dispose();
            Text = null;
            if (Open) Raylib.CloseWindow();
            Open = false;
        }
    }

    /// <summary>
    /// Opens the game's window hidden, as <see cref="OpenWindow(DesktopOptions, ILogger, out string, SavedWindow?)"/>
    /// opens it, while the game sets itself up on another thread; then the raw mouse buttons
    /// and, once its atlas is made, the font on the card. The host that takes it shows it.
    /// </summary>
    /// <param name="font">The font's atlas being made; a failed one is left for the game's set-up to report.</param>
    /// <param name="rawInput">Listen to the raw mouse buttons (not for a replay).</param>
    internal static EarlyWindow OpenEarly(DesktopOptions options, ILogger log, string contentDir, Task<FontAtlas?> font, bool rawInput)
    {
        ArgumentNullException.ThrowIfNull(font);
        if (!CreateWindow(options, log, out var why, hidden: true)) return new EarlyWindow { Why = why };
        var early = new EarlyWindow { Open = true };
        try
        {
            if (rawInput) early.RawButtons = OpenRawButtons(log);
            if (WaitQuietly(font)) early.Text = TextPainter.Load(contentDir, log, font.Result);
            return early;
        }
        catch
        {
            early.Dispose();
            throw;
        }
    }

    // Whether the task ended well; its failure is someone else's to report.
    private static bool WaitQuietly(Task task)
    {
        try
        {
            task.Wait();
        }
        catch (AggregateException)
        {
        }
        return task.IsCompletedSuccessfully;
    }

    private static XInputButtons? OpenRawButtons(ILogger log)
    {
        var raw = XInputButtons.Open();
        if (raw is null) log.LogInformation("input: mouse buttons from the window library (a click quicker than a frame may be missed)");
        return raw;
    }

    /// <summary>Shows the window opened early, then sets it up as <see cref="OpenWindow(out string)"/> does.</summary>
    private void ShowWindow()
    {
        windowedWidth = options.Width;
        windowedHeight = options.Height;
        if (saved is { HasPlace: true })
        {
            (windowedX, windowedY) = (saved.X, saved.Y);
            windowedPlaceKnown = true;
        }
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        FinishWindow(options, saved);
        NoteWindowed();
    }

    private bool OpenWindow(out string why)
    {
        // A window that opens in fullscreen and never leaves it keeps the window it was asked for.
        windowedWidth = options.Width;
        windowedHeight = options.Height;
        if (saved is { HasPlace: true })
        {
            (windowedX, windowedY) = (saved.X, saved.Y);
            windowedPlaceKnown = true;
        }
        windowOpen = OpenWindow(options, log, out why, saved);
        if (windowOpen) NoteWindowed();
        return windowOpen;
    }

    /// <summary>Notes the window's size and place while it is a plain window on the desktop; called once a frame.</summary>
    private void NoteWindowed()
    {
        if (IsFullscreen() || Raylib.IsWindowMinimized()) return;
        windowedWidth = Raylib.GetScreenWidth();
        windowedHeight = Raylib.GetScreenHeight();
        var p = Raylib.GetWindowPosition();
        windowedX = (int)MathF.Round(p.X);
        windowedY = (int)MathF.Round(p.Y);
        windowedPlaceKnown = true;
    }

    /// <summary>The window as it closes, into the save: its size and place out of fullscreen, and whether it is fullscreen.</summary>
    private void RememberWindow()
    {
        if (windowedWidth <= 0 || windowedHeight <= 0) return;
        WindowMemory.Write(runtime.Store, new SavedWindow(windowedWidth, windowedHeight, windowedX, windowedY, IsFullscreen(), windowedPlaceKnown));
    }

    /// <summary>
    /// Opens the saved window where it was, when that place is on a monitor, at its size when
    /// the size fits there; otherwise at the usual size where the window library puts it.
    /// </summary>
    private static void PlaceSavedWindow(SavedWindow saved)
    {
        int count = Math.Clamp(Raylib.GetMonitorCount(), 0, 16);
        Span<MonitorArea> monitors = stackalloc MonitorArea[count];
        for (int i = 0; i < count; i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            monitors[i] = new MonitorArea((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i));
        }
        var place = WindowMemory.Fit(saved, monitors, Raylib.GetCurrentMonitor(), DesktopOptions.DefaultWidth, DesktopOptions.DefaultHeight);
        if (place.Width != Raylib.GetScreenWidth() || place.Height != Raylib.GetScreenHeight()) Raylib.SetWindowSize(place.Width, place.Height);
        if (place.KeepPlace) Raylib.SetWindowPosition(place.X, place.Y);
    }

    /// <summary>What --bare-window prints once its one frame is presented.</summary>
    public const string BareFrameLine = "volley: first frame of the bare window presented";

    /// <summary>
    /// The window opened as the game opens it, one cleared frame presented and the window closed,
    /// with nothing of the game loaded: what any start of the game pays at least.
    /// </summary>
    internal static int BareWindow(DesktopOptions options)
    {
        if (!OpenWindow(options, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance, out var why))
        {
            Console.Error.WriteLine($"volley: cannot open a window: {why}");
            return Program.ExitNoWindow;
        }
        StartupTimes.Mark("window opened");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.EndDrawing();
        StartupTimes.Mark("bare window's frame");
        Console.Out.WriteLine(BareFrameLine);
        Console.Out.Flush();
        StartupTimes.Write(Console.Error);
        Raylib.CloseWindow();
        return Program.ExitOk;
    }

    /// <summary>Opens the game's window as the options ask (multisampled where the driver can).</summary>
    internal static bool OpenWindow(DesktopOptions options, ILogger log) => OpenWindow(options, log, out _);

    /// <inheritdoc cref="OpenWindow(DesktopOptions, ILogger)"/>
    internal static bool OpenWindow(DesktopOptions options, ILogger log, out string why, SavedWindow? saved = null)
    {
        if (!CreateWindow(options, log, out why, hidden: false)) return false;
        FinishWindow(options, saved);
        return true;
    }

    /// <summary>The window made (hidden when asked), multisampled where the driver can; not yet placed.</summary>
    private static bool CreateWindow(DesktopOptions options, ILogger log, out string why, bool hidden)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Always run: raylib would otherwise stop the loop inside its event poll while the window
        // is minimised, and the game could not pause itself on the way (the loop sees the
        // minimised window, pauses the game and then waits a frame at a time, drawing nothing).
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow;
        if (hidden) flags |= ConfigFlags.HiddenWindow;
        // --fullscreen with a size asks the monitor for that mode; without one, the window opens
        // at its usual size and then covers the monitor borderless, so leaving fullscreen (F11)
        // gives the usual window back.
        bool monitorMode = options.Fullscreen && options.SizeGiven;
        if (monitorMode) flags |= ConfigFlags.FullscreenMode;
        int w = options.Width, h = options.Height;
        // A display without direct rendering (Xvfb, say) gets GL drawn on the processor, which
        // pays for every sample of every pixel: four samples a pixel cost more than all the rest
        // of a frame there, so it draws without them. The probe's own connection stays open until
        // the window has its own, or a virtual server left without clients would start over.
        var probe = X11Display.OpenProbe();
        if (probe.Unreachable is { } unreachable)
        {
            // Asking the window library here would end the process with a crash of its own.
            probe.Dispose();
            why = unreachable;
            return false;
        }
        try
        {
            bool software = probe.HasNoDirectRendering();
            if (software) Logging.HostLog.SoftwareRendering(log);
            Raylib.SetConfigFlags(software ? flags : flags | ConfigFlags.Msaa4xHint);
            Raylib.InitWindow(w, h, "Volley");
            if (!Raylib.IsWindowReady() && !software)
            {
                log.LogWarning("window: no 4x multisampling here; opening without it");
                Raylib.SetConfigFlags(flags);
                Raylib.InitWindow(w, h, "Volley");
            }
        }
        finally
        {
            probe.Dispose();
        }
        if (!Raylib.IsWindowReady())
        {
            why = "the window library could not open one (see the log)";
            return false;
        }
        why = "";
        return true;
    }

    /// <summary>The window placed where it was saved, fullscreen when asked, and its keys and limits set.</summary>
    private static void FinishWindow(DesktopOptions options, SavedWindow? saved)
    {
        bool monitorMode = options.Fullscreen && options.SizeGiven;
        // Placed before fullscreen, so that fullscreen fills the monitor the window was on and
        // leaving it gives the remembered window back.
        if (saved is not null) PlaceSavedWindow(saved);
        if (options.Fullscreen && !monitorMode) Raylib.ToggleBorderlessWindowed();
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the game's back key, never "quit"
        Raylib.SetTargetFPS(60);
        Raylib.SetWindowMinSize(320, 180);
    }

    /// <summary>The game's icon on the window (task bar, window switcher); without it the window keeps the system's own.</summary>
    private void SetWindowIcon(string contentDirectory)
    {
        var path = Path.Combine(contentDirectory, Program.IconInContent);
        if (!File.Exists(path)) return;
        var icon = Raylib.LoadImage(path);
        if (icon.Data is null)
        {
            log.LogWarning("window: cannot read the icon {Path}", path);
            return;
        }
        Raylib.SetWindowIcon(icon);
        Raylib.UnloadImage(icon);
    }

    /// <summary>The mouse in render pixels from the window's top left.</summary>
    private static Vector2 MouseFromTopLeft(int renderWidth, int renderHeight)
    {
        var m = Raylib.GetMousePosition();
        float sx = renderWidth / (float)Math.Max(1, Raylib.GetScreenWidth());
        float sy = renderHeight / (float)Math.Max(1, Raylib.GetScreenHeight());
        return new Vector2(m.X * sx, m.Y * sy);
    }

    /// <summary>
    /// Fullscreen here is a borderless window the size of the monitor, which leaves the
    /// monitor's own mode alone and comes back to the window as it was. A start in the
    /// monitor's own fullscreen mode (--fullscreen with --size) leaves it the same way.
    /// </summary>
    private static void ToggleFullscreen()
    {
        if (Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
        else Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>
    /// The window as it is this frame, into <paramref name="input"/>: F11 or Alt+Enter first
    /// (the window changes at once), then its shape and state, the mouse, the wheel and the
    /// keys; the mouse buttons go to the queue of presses and releases.
    /// </summary>
    private void ReadWindow(out InputFrame input, out HostKeys heldKeys)
    {
        input = default;
        ReadKeyPresses();
        bool alt = Down(KeyboardKey.LeftAlt) || Down(KeyboardKey.RightAlt);
        bool enter = Pressed(KeyboardKey.Enter) || Pressed(KeyboardKey.KpEnter);
        // Fullscreen may be toggled whatever card or screen is up.
        input.ToggleFullscreen = Pressed(KeyboardKey.F11) || (alt && enter);
        if (input.ToggleFullscreen) ToggleFullscreen();
        input.Width = Math.Max(1, Raylib.GetRenderWidth());
        input.Height = Math.Max(1, Raylib.GetRenderHeight());
        input.Fullscreen = IsFullscreen();
        input.Minimised = Raylib.IsWindowMinimized();
        NoteWindowed();
        input.Focused = Raylib.IsWindowFocused();
        var m = MouseFromTopLeft(input.Width, input.Height);
        input.MouseX = m.X;
        input.MouseY = m.Y;
        ReadButtons();
        input.Wheel = Raylib.GetMouseWheelMove();
        // Enter pressed with Alt is the fullscreen key, and stays that until it is let go.
        if (alt && enter) enterWithAlt = true;
        input.Keys = KeysDown(pressedSinceLastFrame);
        heldKeys = KeysDown(null);
        ReadPad(ref input);
    }

    /// <summary>Game pads the window library numbers; the first one plugged in is the game's.</summary>
    private const int MostPads = 4;

    /// <summary>
    /// The first game pad the window library finds, looked for afresh every frame, so a pad
    /// plugged in mid-game plays from its first frame: its left stick (up above 0, as the game
    /// counts) and the buttons the game listens to.
    /// </summary>
    private static void ReadPad(ref InputFrame input)
    {
        for (int pad = 0; pad < MostPads; pad++)
        {
            if (!Raylib.IsGamepadAvailable(pad)) continue;
            input.PadConnected = true;
            input.StickX = Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX);
            input.StickY = -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY);
            var buttons = PadButtons.None;
            if (Raylib.IsGamepadButtonDown(pad, GamepadButton.RightFaceDown)) buttons |= PadButtons.A;
            if (Raylib.IsGamepadButtonDown(pad, GamepadButton.RightFaceRight)) buttons |= PadButtons.B;
            if (Raylib.IsGamepadButtonDown(pad, GamepadButton.MiddleRight)) buttons |= PadButtons.Start;
            if (Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceUp)) buttons |= PadButtons.Up;
            if (Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceDown)) buttons |= PadButtons.Down;
            if (Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceLeft)) buttons |= PadButtons.Left;
            if (Raylib.IsGamepadButtonDown(pad, GamepadButton.LeftFaceRight)) buttons |= PadButtons.Right;
            input.Pad = buttons;
            return;
        }
    }

    // Enter went down with Alt held: it is not the game's Enter until it is let go.
    private bool enterWithAlt;

    private static readonly (KeyboardKey Key, HostKeys As)[] ReadKeys =
    [
        (KeyboardKey.Escape, HostKeys.Escape), (KeyboardKey.Space, HostKeys.Space), (KeyboardKey.Enter, HostKeys.Enter),
        (KeyboardKey.KpEnter, HostKeys.Enter), (KeyboardKey.F, HostKeys.F), (KeyboardKey.P, HostKeys.P),
        (KeyboardKey.Left, HostKeys.Left), (KeyboardKey.Right, HostKeys.Right), (KeyboardKey.Up, HostKeys.Up),
        (KeyboardKey.Down, HostKeys.Down), (KeyboardKey.Tab, HostKeys.Tab),
        (KeyboardKey.LeftShift, HostKeys.Shift), (KeyboardKey.RightShift, HostKeys.Shift),
    ];

    /// <summary>
    /// The keys the game listens to that are held now, and with <paramref name="tapped"/> those
    /// pressed since the last frame as well (a tap quicker than a frame shows held for one frame).
    /// </summary>
    private HostKeys KeysDown(HashSet<KeyboardKey>? tapped)
    {
        var keys = HostKeys.None;
        foreach (var (key, host) in ReadKeys)
            if (Raylib.IsKeyDown(key) || (tapped is not null && tapped.Contains(key))) keys |= host;
        if ((keys & HostKeys.Enter) == 0) enterWithAlt = false;
        if (enterWithAlt) keys &= ~HostKeys.Enter;
        return keys;
    }

    /// <summary>
    /// The mouse buttons' presses and releases since the last frame, into the queue the game
    /// frames take them from: the raw events beneath the window library where there are any
    /// (<see cref="XInputButtons"/>), else the library's own view, where a button pressed and
    /// let go between two frames never shows. Should the two disagree about a button for a few
    /// frames with no raw event about it (raw events that never came), the library is believed.
    /// </summary>
    private void ReadButtons()
    {
        var library = MouseButtons.None;
        if (Raylib.IsMouseButtonDown(MouseButton.Left)) library |= MouseButtons.Left;
        if (Raylib.IsMouseButtonDown(MouseButton.Right)) library |= MouseButtons.Right;
        if (Raylib.IsMouseButtonDown(MouseButton.Middle)) library |= MouseButtons.Middle;
        if (rawButtons is null)
        {
            buttons.AddChangesTo(library);
            return;
        }
        var touched = rawButtons.Poll(buttons);
        buttons.CheckAgainst(library, touched);
    }

    // Keys pressed since the last frame, held or not by now: a tap quicker than a frame (on a
    // slow machine, or from a script) goes down and up between two frames, and the key's state
    // alone would never show it. A recording shows such a tap held for one frame.
    private readonly HashSet<KeyboardKey> pressedSinceLastFrame = [];

    private void ReadKeyPresses()
    {
        pressedSinceLastFrame.Clear();
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
            pressedSinceLastFrame.Add(key);
    }

    private bool Down(KeyboardKey key) => Raylib.IsKeyDown(key) || pressedSinceLastFrame.Contains(key);

    private bool Pressed(KeyboardKey key) => Raylib.IsKeyPressed(key) || pressedSinceLastFrame.Contains(key);

    /// <summary>A replayed frame moves the real window as the recorded one moved: fullscreen toggles and size changes.</summary>
    private void FollowRecordedWindow(in InputFrame input)
    {
        if (input.ToggleFullscreen) ToggleFullscreen();
        if (!input.Fullscreen && (input.Width != replayWidth || input.Height != replayHeight))
        {
            replayWidth = input.Width;
            replayHeight = input.Height;
            if (Raylib.GetRenderWidth() != input.Width || Raylib.GetRenderHeight() != input.Height) Raylib.SetWindowSize(input.Width, input.Height);
        }
    }

    private static bool IsFullscreen() => Raylib.IsWindowFullscreen() || Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    private bool SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            int size = 0;
            byte* png;
            fixed (byte* type = ".png\0"u8) png = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
            if (png is null || size <= 0)
            {
                Console.Error.WriteLine($"volley: --screenshot: could not encode \"{path}\"");
                return false;
            }
            try
            {
                using var file = new FileStream(path, FileMode.Create, FileAccess.Write);
                file.Write(new ReadOnlySpan<byte>(png, size));
            }
            finally
            {
                Raylib.MemFree(png);
            }
            Logging.HostLog.ScreenshotSaved(log, path);
            return true;
        }
        catch (IOException e)
        {
            Console.Error.WriteLine($"volley: --screenshot: cannot write \"{path}\": {e.Message}");
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static Raylib_cs.Color ToRaylib(Volley.Engine.Color c) => new(Gl.Byte(c.R), Gl.Byte(c.G), Gl.Byte(c.B), Gl.Byte(c.A));

    public void Dispose()
    {
        trace?.Dispose();
        trace = null;
        rawButtons?.Dispose();
        rawButtons = null;
        recorder?.Dispose();
        if (underCard.Id != 0)
        {
            Raylib.UnloadRenderTexture(underCard);
            underCard = default;
        }
        text?.Dispose();
        text = null;
        early?.Dispose();
        early = null;
        if (windowOpen)
        {
            Raylib.CloseWindow();
            windowOpen = false;
        }
    }
}
