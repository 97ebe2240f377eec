namespace Volley.Engine;

/// <summary>Keys the game asks about (Shift is either Shift key).</summary>
public enum Key { Escape, Space, Enter, F, P, Left, Right, Up, Down, Tab, Shift }
