using Volley.Engine;
using Volley.Engine.Rendering;

namespace Volley.Game.Progression;

/// <summary>
/// One part of the cannon as a skin colours it: every flat shape and prism under an object,
/// with the colours it was authored in, so that a tint is always laid over those and never
/// over an earlier tint. For the barrel it also remembers which picture it wears.
/// </summary>
public sealed class CannonPaint
{
    /// <summary>Name of the barrel picture's object under "CannonBack".</summary>
    public const string PictureName = "CannonPicture";

    private static readonly string[] GradientColors = ["_ColorLow", "_ColorHigh"];

    private readonly List<(SpriteRenderer Sprite, Color Base)> sprites = [];
    private readonly List<(Material Material, Color Base, Color Low, Color High)> materials = [];
    private readonly GameObject? root;

    private CannonPaint(GameObject? root, int picture)
    {
        this.root = root;
        Picture = picture;
        if (root is not null) Record(root);
    }

    /// <summary>The barrel picture shown, or −1 for what the scene authored.</summary>
    public int Picture { get; }

    /// <summary>The whole of <paramref name="part"/>, as authored.</summary>
    public static CannonPaint Of(GameObject part) => new(part, -1);

    /// <summary>The picture the scene put on the barrel, if any; it counts as no picture of the list.</summary>
    public static CannonPaint OfAuthored(GameObject cannonBack)
    {
        ArgumentNullException.ThrowIfNull(cannonBack);
        return new(cannonBack.FindChild(PictureName), -1);
    }

    /// <summary>Puts picture <paramref name="picture"/> (made from <paramref name="template"/>) on the barrel.</summary>
    public static CannonPaint Dress(GameObject cannonBack, Template template, int picture, Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var made = runtime.Instantiate(template, cannonBack);
        made.Name = PictureName;
        return new(made, picture);
    }

    /// <summary>Takes the picture off the barrel (it goes at the end of the frame).</summary>
    public void Discard() => root?.Destroy();

    /// <summary>Every colour becomes its authored colour times <paramref name="tint"/>; a clear tint hides the part.</summary>
    public void Tint(Color tint)
    {
        foreach (var (sprite, c) in sprites) sprite.Color = Times(c, tint);
        foreach (var (material, c, low, high) in materials)
        {
            material.Color = Times(c, tint);
            if (material.HasColor(GradientColors[0])) material.SetColor(GradientColors[0], Times(low, tint));
            if (material.HasColor(GradientColors[1])) material.SetColor(GradientColors[1], Times(high, tint));
        }
    }

    internal static Color Times(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    private void Record(GameObject o)
    {
        if (o.GetComponent<SpriteRenderer>() is { } sprite) sprites.Add((sprite, sprite.Color));
        if (o.GetComponent<MeshRenderer>() is { } mesh)
        {
            // A part of the cannon owns its colours: a shared material is copied before it is tinted.
            var own = new Material[mesh.Materials.Length];
            for (int i = 0; i < own.Length; i++)
            {
                own[i] = mesh.Materials[i].Clone();
                materials.Add((own[i], own[i].Color, own[i].GetColor(GradientColors[0]), own[i].GetColor(GradientColors[1])));
            }
            mesh.Materials = own;
        }
        for (int i = 0; i < o.ChildCount; i++) Record(o.GetChild(i));
    }
}
