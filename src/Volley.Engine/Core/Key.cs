namespace Volley.Engine;

/// <summary>
/// Keys the game asks about (Shift is either Shift key), and the buttons of a game pad that are
/// no key's: A and the d-pad (a host hands the pad's B and Start on as Escape and P).
/// </summary>
public enum Key { Escape, Space, Enter, F, P, Left, Right, Up, Down, Tab, Shift, PadA, PadUp, PadDown, PadLeft, PadRight }
