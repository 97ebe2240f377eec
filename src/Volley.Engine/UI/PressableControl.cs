namespace Volley.Engine.UI;

/// <summary>
/// A control a player can press now, with its rectangle in window pixels from the top left.
/// <see cref="Control"/> is the control's object, or null for an advertisement card's own button.
/// </summary>
public readonly record struct PressableControl(string Name, GameObject? Control, float X, float Y, float W, float H);
