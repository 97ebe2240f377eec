using Volley.Engine;
using Volley.Engine.Content;

namespace Volley.Game.Shell;

/// <summary>
/// Parks the right-hand canvas one screen width to the right of the visible one, the size of
/// that screen: when it first wakes and again whenever the window changes size.
/// </summary>
public sealed class RightCanvas : Behaviour
{
    /// <summary>The screen-filling canvas (or a rectangle) whose size is copied.</summary>
    [Authored] public GameObject? rtReference;

    private int placedFor = -1;

    protected override void Start() => Place();

    protected override void Update()
    {
        if (placedFor != Runtime.Screen.Changes) Place();
    }

    private void Place()
    {
        placedFor = Runtime.Screen.Changes;
        var own = GetComponent<Engine.UI.UiRect>();
        if (rtReference is null || own is null) return;
        float w, h;
        if (rtReference.GetComponent<Engine.UI.Canvas>() is { } canvas)
        {
            w = canvas.Width;
            h = canvas.Height;
        }
        else if (rtReference.GetComponent<Engine.UI.UiRect>() is { } rect)
        {
            var (_, size) = rect.GetCanvasRect();
            w = size.X;
            h = size.Y;
        }
        else return;
        Transform.LocalPosition = new System.Numerics.Vector3(w, 0, 0);
        own.Size = new System.Numerics.Vector2(w, h);
    }
}
