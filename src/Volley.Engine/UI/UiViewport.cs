namespace Volley.Engine.UI;

/// <summary>
/// The window of a scrolled list: whatever lies under this object is seen only where it
/// falls inside this object's rectangle.
/// </summary>
public sealed class UiViewport : Component
{
}
