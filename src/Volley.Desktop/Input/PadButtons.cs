namespace Volley.Desktop.Input;

/// <summary>The buttons of a game pad the game listens to, named as on the common pad's layout.</summary>
[Flags]
internal enum PadButtons
{
    None = 0,

    /// <summary>The lower face button: fires the aim held, or presses the focused control.</summary>
    A = 1,

    /// <summary>The right face button: back, and closes a card.</summary>
    B = 2,

    /// <summary>The right middle button: pauses.</summary>
    Start = 4,

    /// <summary>The d-pad, which moves the focus.</summary>
    Up = 8,
    Down = 16,
    Left = 32,
    Right = 64,
}
