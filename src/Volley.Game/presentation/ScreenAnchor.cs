using System.Numerics;
using Volley.Engine;
using Volley.Engine.Content;
using Volley.Engine.Rendering;
using Volley.Engine.UI;

namespace Volley.Game.Presentation;

/// <summary>
/// Keeps a canvas element over a point of the field as the main camera shows it: a world
/// offset from an object. The ball count rides under the cannon this way, at any window shape
/// and in every look of the camera, and leaves with the cannon between layouts instead of
/// floating where the cannon stood. The element's rectangle is anchored at its parent's bottom
/// left, so its local place is the point in canvas units from there.
/// </summary>
public sealed class ScreenAnchor : Behaviour
{
    /// <summary>The object the element rides with.</summary>
    [Authored] public GameObject? target;

    /// <summary>World offset from the object's position to a point by the object's edge.</summary>
    [Authored] public Vector3 offset;

    /// <summary>
    /// Canvas units from that point to the element's place: a gap that keeps its size whatever
    /// the camera's scale, so an element as tall on every window as the canvas makes it never
    /// runs into the object it rides with.
    /// </summary>
    [Authored] public Vector2 canvasOffset;

    private Canvas? canvas;

    protected override void Start()
    {
        canvas = GameObject.GetComponentInParent<Canvas>();
        LateUpdate();
    }

    protected override void LateUpdate()
    {
        if (target is null || target.IsDestroyed || canvas is null || Runtime.MainCamera is not { } camera) return;
        var screen = camera.WorldToScreenPoint(target.Transform.Position + offset);
        var p = Transform.LocalPosition;
        var at = screen / canvas.ScaleFactor + canvasOffset;
        Transform.LocalPosition = new Vector3(at.X, at.Y, p.Z);
    }
}
