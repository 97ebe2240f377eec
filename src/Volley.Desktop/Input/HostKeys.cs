namespace Volley.Desktop.Input;

/// <summary>Keys held that the game listens to (Enter counts either Enter key).</summary>
[Flags]
internal enum HostKeys
{
    None = 0,
    Escape = 1,
    Space = 2,
    Enter = 4,
    F = 8,
    P = 16,
}
