namespace Volley.Engine.UI;

/// <summary>A control whose action runs when a tap starts and ends on it.</summary>
public sealed class UiButton : Component
{
    /// <summary>The name of the operation the button runs, for logs and traces.</summary>
    public string ActionName { get; set; } = "";

    public Action? OnClick { get; set; }
    public bool Interactable { get; set; } = true;

    public int ClickCount { get; private set; }

    internal void Click()
    {
        ClickCount++;
        OnClick?.Invoke();
    }
}
