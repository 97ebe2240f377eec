namespace Volley.Desktop.Input;

/// <summary>
/// Everything the window hands the game for one frame: the time step, the window's shape and
/// state, the mouse, the wheel and the keys. The live window fills one from the system each
/// frame, a replay from its file; both then go the same way into the game
/// (<see cref="GameInput"/>), and a recording writes what changed from one frame to the next.
/// </summary>
internal struct InputFrame
{
    /// <summary>Seconds this frame advances the game by (before the time scale).</summary>
    public float Delta;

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

    public MouseButtons Buttons;

    /// <summary>Wheel notches turned this frame; above 0 away from the player.</summary>
    public float Wheel;

    public HostKeys Keys;

    /// <summary>A download the game asked for came back before this frame (<see cref="Download"/> null when it failed).</summary>
    public bool DownloadArrived;
    public string? Download;

    /// <summary>The window as it stands before the first frame of a run.</summary>
    public static InputFrame Start(int width, int height, bool fullscreen) => new()
    {
        Width = width,
        Height = height,
        Fullscreen = fullscreen,
        Focused = true,
    };
}
