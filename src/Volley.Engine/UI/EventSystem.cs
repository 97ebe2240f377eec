namespace Volley.Engine.UI;

/// <summary>
/// The scene's handle on the UI input system: its settings live on <see cref="UiSystem"/>, so
/// they hold for every canvas whatever object carries this.
/// </summary>
public sealed class EventSystem : Component
{
    /// <summary>Pixels a touch must travel before it drags (scrolls a list) instead of tapping.</summary>
    public float PixelDragThreshold
    {
        get => Runtime.Ui.DragThreshold;
        set => Runtime.Ui.DragThreshold = value;
    }
}
