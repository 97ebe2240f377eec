using System.Runtime.CompilerServices;

namespace Volley.Desktop.Input;

/// <summary>
/// Everything the window hands the game for one game frame (1/60 s of game time): the window's
/// shape and state, the mouse, its buttons, the wheel, the keys and a game pad. The live window fills one
/// from the system, a replay from its file; both then go the same way into the game
/// (<see cref="GameInput"/>), and a recording writes what changed from one frame to the next.
/// </summary>
internal struct InputFrame
{
    /// <summary>The most button presses and releases one frame carries; more wait for the next frames.</summary>
    public const int MostButtonEvents = 8;

    /// <summary>The window's drawing area in pixels.</summary>
    public int Width;
    public int Height;

    public bool Fullscreen;
    public bool Focused;
    public bool Minimised;

    /// <summary>F11 or Alt+Enter went down this frame: the window goes fullscreen or back.</summary>
    public bool ToggleFullscreen;

    /// <summary>The mouse in drawing-area pixels from the window's top left.</summary>
    public float MouseX;
    public float MouseY;

    /// <summary>The buttons held once this frame's presses and releases are done.</summary>
    public MouseButtons Buttons;

    /// <summary>Wheel notches turned this frame; above 0 away from the player.</summary>
    public float Wheel;

    public HostKeys Keys;

    /// <summary>A game pad is plugged in (the first the window library finds).</summary>
    public bool PadConnected;

    /// <summary>The pad's left stick, each -1 to 1: right and up above 0 (0 with no pad).</summary>
    public float StickX;
    public float StickY;

    /// <summary>The pad's buttons held (none with no pad).</summary>
    public PadButtons Pad;

    /// <summary>A download the game asked for came back before this frame (<see cref="Download"/> null when it failed).</summary>
    public bool DownloadArrived;
    public string? Download;

    private ButtonEventList buttonEvents;
    private int buttonEventCount;

    /// <summary>
    /// The presses and releases of this frame, in the order they came. A frame that lists none
    /// but holds other <see cref="Buttons"/> than the frame before stands for those changes.
    /// </summary>
    public readonly int ButtonEventCount => buttonEventCount;

    public readonly ButtonEvent ButtonEventAt(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, buttonEventCount);
        return buttonEvents[index];
    }

    /// <summary>Adds a press or release after those already listed, and holds or lets go of the button; false when the frame is full.</summary>
    public bool AddButtonEvent(MouseButtons button, bool down)
    {
        if (buttonEventCount == MostButtonEvents) return false;
        buttonEvents[buttonEventCount++] = new ButtonEvent(button, down);
        if (down) Buttons |= button;
        else Buttons &= ~button;
        return true;
    }

    /// <summary>
    /// This frame as the next one starts from it: the same window, mouse and buttons held, with
    /// what happens once (presses and releases, the wheel, a fullscreen toggle, a download) gone.
    /// </summary>
    public readonly InputFrame Continued()
    {
        var next = this;
        next.buttonEventCount = 0;
        next.Wheel = 0f;
        next.ToggleFullscreen = false;
        next.DownloadArrived = false;
        next.Download = null;
        return next;
    }

    /// <summary>The window as it stands before the first frame of a run.</summary>
    public static InputFrame Start(int width, int height, bool fullscreen) => new()
    {
        Width = width,
        Height = height,
        Fullscreen = fullscreen,
        Focused = true,
    };

    [InlineArray(MostButtonEvents)]
    private struct ButtonEventList
    {
        private ButtonEvent first;
    }
}

/// <summary>One mouse button going down or up.</summary>
internal readonly record struct ButtonEvent(MouseButtons Button, bool Down);
