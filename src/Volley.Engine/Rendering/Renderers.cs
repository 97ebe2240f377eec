using System.Numerics;

namespace Volley.Engine.Rendering;

/// <summary>Anything the host draws in the world.</summary>
public abstract class Renderer : Component
{
    /// <summary>Later orders draw over earlier ones among see-through things.</summary>
    public int SortingOrder { get; set; }

    public bool ReceiveShadows { get; set; } = true;
}

/// <summary>Built-in flat shapes a sprite can be.</summary>
public enum SpriteShape { Square, Circle, RoundedSquare, Triangle, Ring, Star, Coin, Bomb, Plus, Dot }

/// <summary>A flat shape in the object's x-y plane.</summary>
public sealed class SpriteRenderer : Renderer
{
    public SpriteShape Shape { get; set; } = SpriteShape.Square;
    public Color Color { get; set; } = Color.White;

    /// <summary>Size in world units before the object's scale.</summary>
    public Vector2 Size { get; set; } = Vector2.One;
}

/// <summary>Triangles with normals and texture coordinates, split into sub-meshes.</summary>
public sealed class Mesh
{
    public Vector3[] Vertices { get; set; } = [];
    public Vector3[] Normals { get; set; } = [];
    public Vector2[] Uv { get; set; } = [];

    /// <summary>Index lists, three per triangle; sub-mesh s draws with material s.</summary>
    public int[][] SubMeshes { get; set; } = [];

    public float MinY { get; private set; }
    public float MaxY { get; private set; }

    /// <summary>Updates the cached bounds after the vertices changed.</summary>
    public void RecalculateBounds()
    {
        if (Vertices.Length == 0) { MinY = MaxY = 0; return; }
        MinY = float.MaxValue;
        MaxY = float.MinValue;
        foreach (var v in Vertices)
        {
            MinY = MathF.Min(MinY, v.Y);
            MaxY = MathF.Max(MaxY, v.Y);
        }
    }
}

public sealed class MeshFilter : Component
{
    public Mesh? Mesh { get; set; }
}

/// <summary>
/// How a mesh is shaded: a main colour and named colour properties. The "Gradient" shader
/// shades from "_ColorLow" at the mesh's bottom to "_ColorHigh" at its top.
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);

    public Material(string shader = "Unlit") => Shader = shader;

    public string Shader { get; set; }
    public Color Color { get; set; } = Color.White;

    public void SetColor(string property, Color value) => colors[property] = value;
    public Color GetColor(string property) => colors.TryGetValue(property, out var c) ? c : Color.White;
    public bool HasColor(string property) => colors.ContainsKey(property);

    public Material Clone()
    {
        var m = new Material(Shader) { Color = Color };
        foreach (var kv in colors) m.colors[kv.Key] = kv.Value;
        return m;
    }
}

public sealed class MeshRenderer : Renderer
{
    public Material[] Materials { get; set; } = [new Material()];
    public Material Material => Materials[0];
}

public enum TextAlign { Left, Center, Right }

/// <summary>Text placed in the world, facing the camera's front view.</summary>
public sealed class TextMesh : Renderer
{
    public string Text { get; set; } = "";
    public Color Color { get; set; } = Color.White;

    /// <summary>Height of a line in world units.</summary>
    public float CharacterSize { get; set; } = 0.5f;

    public TextAlign Alignment { get; set; } = TextAlign.Center;
}

/// <summary>A fading ribbon along the object's recent path.</summary>
public sealed class TrailRenderer : Renderer
{
    private const int Capacity = 64;
    private readonly Vector3[] points = new Vector3[Capacity];
    private readonly double[] times = new double[Capacity];
    private int head;
    private int count;

    /// <summary>How long a point of the trail lives, in seconds.</summary>
    public new float Time { get; set; } = 0.1f;

    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White.WithAlpha(0);
    public float StartWidth { get; set; } = 0.2f;
    public float EndWidth { get; set; }

    public int PointCount => count;

    /// <summary>The i-th point from the newest (0) to the oldest, with its age in seconds.</summary>
    public (Vector3 Point, float Age) GetPoint(int i)
    {
        int idx = (head - 1 - i + Capacity * 2) % Capacity;
        return (points[idx], (float)(Runtime.Clock.Time - times[idx]));
    }

    public void Clear() => count = 0;

    protected internal override void LateUpdate()
    {
        var now = Runtime.Clock.Time;
        while (count > 0)
        {
            int oldest = (head - count + Capacity) % Capacity;
            if (now - times[oldest] > Time) count--;
            else break;
        }
        var p = Transform.Position;
        if (count > 0 && Vector3.DistanceSquared(points[(head - 1 + Capacity) % Capacity], p) < 1e-6f) return;
        points[head] = p;
        times[head] = now;
        head = (head + 1) % Capacity;
        if (count < Capacity) count++;
    }
}
