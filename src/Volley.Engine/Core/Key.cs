namespace Volley.Engine;

/// <summary>Keys the game asks about.</summary>
public enum Key { Escape, Space, Enter, F, P }
