using Volley.Engine;
using Volley.Engine.UI;

namespace Volley.Game.Presentation;

/// <summary>Keeps a container's rectangle the size of its canvas, whatever the window's shape.</summary>
public sealed class FillCanvas : Behaviour
{
    private UiRect? rect;
    private Canvas? canvas;

    protected override void Start()
    {
        rect = GetComponent<UiRect>();
        canvas = GameObject.Parent?.GetComponentInParent<Canvas>();
        Update();
    }

    protected override void Update()
    {
        if (rect is null || canvas is null) return;
        var size = new System.Numerics.Vector2(canvas.Width, canvas.Height);
        if (rect.Size != size) rect.Size = size;
    }
}
