namespace Volley.Desktop.Input;

/// <summary>Mouse buttons held. The game plays with the left one; the others are kept so a recording tells the whole story.</summary>
[Flags]
internal enum MouseButtons
{
    None = 0,
    Left = 1,
    Right = 2,
    Middle = 4,
}
