namespace Volley.Engine.UI;

/// <summary>
/// A screen-space canvas laid out in canvas units of a reference resolution. The canvas is
/// always <see cref="ReferenceHeight"/> units tall; its width follows the window's shape.
/// </summary>
public sealed class Canvas : Component
{
    public float ReferenceHeight { get; set; } = 1080f;
    public int SortOrder { get; set; }

    /// <summary>Pixels per canvas unit.</summary>
    public float ScaleFactor => Runtime.Screen.Height / ReferenceHeight;

    public float Width => Runtime.Screen.Width / ScaleFactor;
    public float Height => ReferenceHeight;

    protected internal override void OnEnable() => Runtime.Ui.Register(this);
    protected internal override void OnDisable() => Runtime.Ui.Unregister(this);
}
