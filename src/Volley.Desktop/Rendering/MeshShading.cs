using System.Numerics;
using Volley.Engine;
using Volley.Engine.Rendering;

namespace Volley.Desktop.Rendering;

/// <summary>
/// How a mesh vertex is coloured: its material's colour (or the low-to-high gradient by local
/// height), times a fixed light. The light is set so that a face turned to the front camera
/// keeps its full authored colour and faces turned away read darker, which is what gives the
/// extruded blocks their depth in the side view.
/// </summary>
internal static class MeshShading
{
    public const string GradientShader = "Gradient";
    public const string LowColor = "_ColorLow";
    public const string HighColor = "_ColorHigh";

    /// <summary>How bright a face is that the light does not reach at all.</summary>
    public const float Ambient = 0.5f;

    /// <summary>Direction towards the light: from the viewer's side, a little above and to the right.</summary>
    public static readonly Vector3 TowardLight = Vector3.Normalize(new Vector3(0.3f, 0.5f, -1f));

    private static readonly float FrontDot = Vector3.Dot(-Vector3.UnitZ, TowardLight);

    /// <summary>The colour of the material at a vertex of the given local height, before light.</summary>
    public static Color BaseColor(Material material, Mesh mesh, float localY)
    {
        ArgumentNullException.ThrowIfNull(material);
        ArgumentNullException.ThrowIfNull(mesh);
        if (!string.Equals(material.Shader, GradientShader, StringComparison.Ordinal)) return material.Color;
        float span = mesh.MaxY - mesh.MinY;
        float t = span > 1e-6f ? Math.Clamp((localY - mesh.MinY) / span, 0f, 1f) : 1f;
        return Color.Lerp(material.GetColor(LowColor), material.GetColor(HighColor), t);
    }

    /// <summary>
    /// <see cref="BaseColor"/> of every vertex of the mesh, in order, into <paramref name="into"/>:
    /// the material asked for its colours once, not once a vertex.
    /// </summary>
    public static void BaseColors(Material material, Mesh mesh, Span<Color> into)
    {
        ArgumentNullException.ThrowIfNull(material);
        ArgumentNullException.ThrowIfNull(mesh);
        var verts = mesh.Vertices;
        if (!string.Equals(material.Shader, GradientShader, StringComparison.Ordinal))
        {
            into[..verts.Length].Fill(material.Color);
            return;
        }
        var low = material.GetColor(LowColor);
        var high = material.GetColor(HighColor);
        float span = mesh.MaxY - mesh.MinY;
        for (int i = 0; i < verts.Length; i++)
        {
            float t = span > 1e-6f ? Math.Clamp((verts[i].Y - mesh.MinY) / span, 0f, 1f) : 1f;
            into[i] = Color.Lerp(low, high, t);
        }
    }

    /// <summary>Brightness (0 to 1) of a surface with this world normal.</summary>
    public static float Light(Vector3 worldNormal)
    {
        float len = worldNormal.Length();
        if (len < 1e-6f) return 1f;
        float d = Vector3.Dot(worldNormal / len, TowardLight);
        return Math.Clamp(Ambient + (1f - Ambient) * MathF.Max(0f, d) / FrontDot, 0f, 1f);
    }

    public static Color Lit(Color c, float light) => new(c.R * light, c.G * light, c.B * light, c.A);

    /// <summary>Whether every material of the renderer is fully opaque (drawn first, writing depth).</summary>
    public static bool IsOpaque(MeshRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        var ms = renderer.Materials;
        for (int i = 0; i < ms.Length; i++)
        {
            var m = ms[i];
            if (m.Color.A < 0.999f) return false;
            if (string.Equals(m.Shader, GradientShader, StringComparison.Ordinal)
                && (m.GetColor(LowColor).A < 0.999f || m.GetColor(HighColor).A < 0.999f)) return false;
        }
        return true;
    }
}
