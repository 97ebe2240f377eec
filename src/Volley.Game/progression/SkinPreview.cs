using System.Numerics;
using Volley.Engine;
using Volley.Engine.Rendering;
using Volley.Engine.UI;

namespace Volley.Game.Progression;

/// <summary>
/// A skin's cannon drawn flat in a cell of the skins screen: the barrel picture in the skin's
/// colours, turned up as if aiming, on the field cannon's stand, with the spinning top where the
/// skin shows it. Each prism becomes its front face, each flat shape an image, laid back to
/// front and fitted into the cell. Built once when the screen is set up.
/// </summary>
internal static class SkinPreview
{
    /// <summary>How far the previewed barrel is turned up, in degrees.</summary>
    public const float AimDegrees = 24f;

    private const string PartName = "SkinPreviewPart";

    private sealed record Part(float Z, bool Flat, Vector2[] Outline, Color Low, Color High, SpriteShape Shape, Vector2 Centre, Vector2 Size, float Degrees);

    /// <summary>Fills <paramref name="slot"/> (a UI element) with the cannon of one skin.</summary>
    public static void Build(GameObject slot, GameObject picture, GameObject? stand, GameObject? top, Color backTint, Color topTint)
    {
        var slotRect = slot.GetComponent<UiRect>();
        if (slotRect is null) return;
        var parts = new List<Part>();
        var aim = Matrix4x4.CreateRotationZ(AimDegrees * MathF.PI / 180f);
        Collect(picture, picture, aim, backTint, parts);
        if (stand is not null) Collect(stand, stand.Parent ?? stand, Matrix4x4.Identity, Color.White, parts);
        if (top is not null && topTint.A > 0f) Collect(top, top.Parent ?? top, Matrix4x4.Identity, topTint, parts);
        if (parts.Count == 0) return;

        // Fit the whole cannon into the cell, centred.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in parts)
        {
            if (p.Flat)
            {
                min = Vector2.Min(min, p.Centre - p.Size / 2);
                max = Vector2.Max(max, p.Centre + p.Size / 2);
            }
            else
            {
                foreach (var q in p.Outline)
                {
                    min = Vector2.Min(min, q);
                    max = Vector2.Max(max, q);
                }
            }
        }
        var extent = max - min;
        float scale = MathF.Min(slotRect.Size.X / extent.X, slotRect.Size.Y / extent.Y);
        var mid = (min + max) / 2;

        // Far parts first; at one depth a prism's face goes under a flat shape on it.
        parts.Sort((a, b) => a.Z != b.Z ? b.Z.CompareTo(a.Z) : a.Flat.CompareTo(b.Flat));
        foreach (var p in parts)
        {
            var o = slot.Runtime.CreateObject(PartName, slot);
            if (p.Flat)
            {
                o.Transform.LocalPosition = new Vector3((p.Centre - mid) * scale, 0f);
                o.Transform.LocalEulerAngles = new Vector3(0f, 0f, p.Degrees);
                o.AddComponent(new UiRect { Size = p.Size * scale });
                o.AddComponent(new UiImage { Shape = p.Shape, Color = p.Low, RaycastTarget = false });
            }
            else
            {
                var points = new Vector2[p.Outline.Length];
                for (int i = 0; i < points.Length; i++) points[i] = (p.Outline[i] - mid) * scale;
                o.AddComponent(new UiRect { Size = extent * scale });
                o.AddComponent(new UiPolygon { Points = points, ColorLow = p.Low, ColorHigh = p.High });
            }
        }
    }

    private static void Collect(GameObject o, GameObject reference, Matrix4x4 turn, Color tint, List<Part> into)
    {
        Matrix4x4.Invert(reference.Transform.LocalToWorld, out var toReference);
        var m = o.Transform.LocalToWorld * toReference * turn;
        if (o.GetComponent<MeshRenderer>() is { } mesh && o.GetComponent<MeshFilter>()?.Mesh is { Vertices.Length: >= 3 } shape)
        {
            var flat = new List<Vector2>(shape.Vertices.Length);
            float front = float.MaxValue;
            foreach (var v in shape.Vertices)
            {
                var w = Vector3.Transform(v, m);
                flat.Add(new Vector2(w.X, w.Y));
                front = MathF.Min(front, w.Z);
            }
            var material = mesh.Material;
            into.Add(new Part(front, false, Hull(flat), CannonPaint.Times(material.GetColor("_ColorLow"), tint), CannonPaint.Times(material.GetColor("_ColorHigh"), tint),
                default, default, default, 0f));
        }
        if (o.GetComponent<SpriteRenderer>() is { } sprite && sprite.Color.A * tint.A > 0f)
        {
            var c = Vector3.Transform(Vector3.Zero, m);
            var x = Vector3.TransformNormal(Vector3.UnitX, m);
            var y = Vector3.TransformNormal(Vector3.UnitY, m);
            var size = sprite.Size * new Vector2(new Vector2(x.X, x.Y).Length(), new Vector2(y.X, y.Y).Length());
            float degrees = MathF.Atan2(x.Y, x.X) * 180f / MathF.PI;
            var colour = CannonPaint.Times(sprite.Color, tint);
            into.Add(new Part(c.Z, true, [], colour, colour, sprite.Shape, new Vector2(c.X, c.Y), size, degrees));
        }
        for (int i = 0; i < o.ChildCount; i++) Collect(o.GetChild(i), reference, turn, tint, into);
    }

    /// <summary>The convex hull, counter-clockwise (the prisms' faces are convex, so this is their outline).</summary>
    private static Vector2[] Hull(List<Vector2> points)
    {
        points.Sort((a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Y.CompareTo(b.Y));
        var hull = new List<Vector2>();
        for (int pass = 0; pass < 2; pass++)
        {
            int start = hull.Count;
            for (int k = 0; k < points.Count; k++)
            {
                var p = pass == 0 ? points[k] : points[points.Count - 1 - k];
                while (hull.Count >= start + 2 && Cross(hull[^2], hull[^1], p) <= 1e-7f) hull.RemoveAt(hull.Count - 1);
                hull.Add(p);
            }
            hull.RemoveAt(hull.Count - 1);
        }
        return [.. hull];
    }

    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
}
