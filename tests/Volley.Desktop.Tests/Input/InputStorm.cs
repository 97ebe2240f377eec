using Volley.Desktop.Input;
using Volley.Engine.Services;

namespace Volley.Desktop.Tests;

/// <summary>
/// Hostile input, frame by frame: presses and releases in any order (a press and its release in
/// one frame too), several buttons at once, the mouse far outside the window or at NaN and
/// infinity, the wheel spun by nonsense, keys mashed, the focus lost mid-drag, the window
/// minimised and resized to anything, and, so that every screen is reached, taps on the
/// controls that are really on screen. Each change to the input counts as one event.
/// </summary>
internal sealed class InputStorm
{
    private readonly Random random;
    private readonly List<(string Name, float X, float Y)> buttons = [];
    private InputFrame current;
    private int refresh;
    private int tapRelease = -1;

    public InputStorm(int seed, int width, int height)
    {
        random = new Random(seed);
        current = InputFrame.Start(width, height, fullscreen: false);
    }

    /// <summary>The sets of panels in sight seen so far (each joined into one text): the screens the storm reached.</summary>
    public HashSet<string> Screens { get; } = [];

    /// <summary>Input changes made so far.</summary>
    public long Events { get; private set; }

    public InputFrame Next(DesktopRig rig)
    {
        if (--refresh <= 0)
        {
            ReadButtons(rig);
            refresh = 15;
        }
        var f = current.Continued();
        if (random.Next(20) == 0)
        {
            // A click quicker than a frame, wherever the mouse is: its press and release in this frame.
            f.AddButtonEvent(MouseButtons.Left, true);
            f.AddButtonEvent(MouseButtons.Left, false);
        }
        if (tapRelease == 0) f.Buttons &= ~MouseButtons.Left;
        if (tapRelease >= 0) tapRelease--;
        int changes = random.Next(4);
        for (int i = 0; i < changes; i++) Change(ref f);
        current = f;
        return f;
    }

    private void Change(ref InputFrame f)
    {
        Events++;
        int w = f.Width, h = f.Height;
        switch (random.Next(100))
        {
            case < 30:
                f.MouseX = Coordinate(w);
                f.MouseY = Coordinate(h);
                break;
            case < 50:
                f.Buttons ^= MouseButtons.Left;
                break;
            case < 55:
                f.Buttons ^= random.Next(2) == 0 ? MouseButtons.Right : MouseButtons.Middle;
                break;
            case < 70 when buttons.Count > 0:
                // A real control on screen: pressed now, let go a frame or two later.
                var (_, x, y) = buttons[random.Next(buttons.Count)];
                f.MouseX = x;
                f.MouseY = y;
                f.Buttons |= MouseButtons.Left;
                tapRelease = random.Next(1, 3);
                break;
            case < 78:
                f.Keys ^= (HostKeys)(1 << random.Next(5));
                break;
            case < 82:
                f.Wheel = random.Next(6) switch { 0 => float.NaN, 1 => float.PositiveInfinity, 2 => -1e9f, _ => random.Next(-5, 6) };
                break;
            case < 87:
                // The focus goes, most often mid-drag, and comes back.
                f.Focused = !f.Focused;
                break;
            case < 89:
                f.Minimised = !f.Minimised;
                break;
            case < 91:
                (f.Width, f.Height) = random.Next(4) switch
                {
                    0 => (1, 1),
                    1 => (random.Next(1, 5000), random.Next(1, 5000)),
                    2 => (720, 1280),
                    _ => (1280, 720),
                };
                break;
            case < 92:
                f.Fullscreen = !f.Fullscreen;
                f.ToggleFullscreen = true;
                break;
            default:
                f.MouseX = Coordinate(w);
                f.MouseY = Coordinate(h);
                f.Buttons ^= MouseButtons.Left;
                break;
        }
        // A window does not stay minimised or away for long: bring it back soon.
        if (f.Minimised && random.Next(8) == 0) f.Minimised = false;
        if (!f.Focused && random.Next(20) == 0) f.Focused = true;
    }

    private float Coordinate(int size) => random.Next(12) switch
    {
        0 => float.NaN,
        1 => float.PositiveInfinity,
        2 => float.NegativeInfinity,
        3 => (float)((random.NextDouble() - 0.5) * 2e7),
        4 => random.Next(2) == 0 ? -1f : size,
        _ => (float)(random.NextDouble() * 1.2 - 0.1) * size,
    };

    private void ReadButtons(DesktopRig rig)
    {
        Screens.Add(TraceButtons.Read(rig, buttons));
    }

    /// <summary>Whether the card's close button is among the controls (a card is up).</summary>
    public static bool CardUp(DesktopRig rig) => rig.Ads.Card != AdCard.None;
}
