namespace Volley.Engine.UI;

/// <summary>
/// A panel's opacity, multiplied into its children, and its switch for taking touches.
/// Showing means alpha 1 with touches; hiding, alpha 0 without.
/// </summary>
public sealed class Panel : Component
{
    public float Alpha { get; set; } = 1f;
    public bool TakesTouches { get; set; } = true;

    public void Show()
    {
        Alpha = 1f;
        TakesTouches = true;
    }

    public void Hide()
    {
        Alpha = 0f;
        TakesTouches = false;
    }
}
