namespace Volley.Desktop.Input;

/// <summary>Keys held that the game listens to (Enter counts either Enter key, Shift either Shift key).</summary>
[Flags]
internal enum HostKeys
{
    None = 0,
    Escape = 1,
    Space = 2,
    Enter = 4,
    F = 8,
    P = 16,
    Left = 32,
    Right = 64,
    Up = 128,
    Down = 256,
    Tab = 512,
    Shift = 1024,
}
