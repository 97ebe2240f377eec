/*
 * Checks how MeshShading turns a material, a mesh's vertical bounds and a normal into vertex
 * colours, light levels and an opaque-or-not answer. Column and Gradient build the small meshes
 * and two-colour materials that the tests pass straight to its static methods, with no window
 * opened. The single-height BaseColor is the reference for the batch BaseColors, and the gradient
 * and flat-mesh tests pin the reference's own values.
 */
using System.Numerics;
using Volley.Desktop.Rendering;
using Volley.Engine;
using Volley.Engine.Rendering;

namespace Volley.Desktop.Tests;

public sealed class MeshShadingTests
{
    private static readonly Color Low = new(0.8f, 0.2f, 0.1f);
    private static readonly Color High = new(1f, 0.9f, 0.3f);

    /// <summary>
    /// The bounds are measured after the vertices are set, because the gradient runs over them;
    /// equal minY and maxY give a mesh with no height.
    /// </summary>
    private static Mesh Column(float minY, float maxY)
    {
        var mesh = new Mesh { Vertices = [new(0, minY, 0), new(1, maxY, 0), new(0, (minY + maxY) / 2, 1)] };
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// Color is a blue unlike both ends of the gradient, so shading that used it in place of Low
    /// and High would fail the comparisons.
    /// </summary>
    private static Material Gradient()
    {
        var m = new Material(MeshShading.GradientShader) { Color = new Color(0, 0, 1) };
        m.SetColor(MeshShading.LowColor, Low);
        m.SetColor(MeshShading.HighColor, High);
        return m;
    }

    /// <summary>
    /// A mesh's colours worked out all at once are, bit for bit, those worked out vertex by
    /// vertex: over gradient and plain materials, a flat mesh, a missing colour, and vertices
    /// outside the bounds the mesh was measured at.
    /// </summary>
    [Fact]
    public void A_mesh_coloured_at_once_matches_its_vertices_coloured_one_by_one()
    {
        var flat = new Mesh { Vertices = [new(0, 2, 0), new(1, 2, 0), new(0, 2, 1)] };
        flat.RecalculateBounds();
        var stale = Column(-0.5f, 1.5f);
        // The bounds stay at -0.5 to 1.5 because they are not measured again: -4 and 7.25 fall
        // outside them, 1.49 just inside.
        stale.Vertices = [new(0, -4, 0), new(1, 7.25f, 0), new(0, 0.3f, 1), new(2, 1.49f, 0)];
        var halfGradient = new Material(MeshShading.GradientShader) { Color = Low };
        halfGradient.SetColor(MeshShading.HighColor, High);
        var plain = new Material("Standard") { Color = new Color(0.3f, 0.6f, 0.9f, 0.5f) };
        foreach (var mesh in new[] { Column(-0.5f, 1.5f), Column(-1e-7f, 1e-7f), flat, stale })
        {
            foreach (var material in new[] { Gradient(), halfGradient, plain })
            {
                // Two elements more than there are vertices: the last must still be default
                // afterwards, so a batch that filled the whole span would fail.
                var all = new Color[mesh.Vertices.Length + 2];
                MeshShading.BaseColors(material, mesh, all);
                for (int i = 0; i < mesh.Vertices.Length; i++)
                    Assert.Equal(MeshShading.BaseColor(material, mesh, mesh.Vertices[i].Y), all[i]);
                Assert.Equal(default, all[^1]);
            }
        }
    }

    /// <summary>
    /// The column is 2 units tall from -0.5, so y = 0 gives (0 + 0.5) / 2 = 0.25; heights past
    /// either end clamp to 0 or 1.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(1.5f, 1f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0f, 0.25f)]
    [InlineData(-3f, 0f)]
    [InlineData(9f, 1f)]
    public void Gradient_runs_from_the_low_colour_at_the_bottom_to_the_high_colour_at_the_top(float y, float t)
    {
        var c = MeshShading.BaseColor(Gradient(), Column(-0.5f, 1.5f), y);
        var expected = Color.Lerp(Low, High, t);
        Assert.Equal(expected.R, c.R, 4);
        Assert.Equal(expected.G, c.G, 4);
        Assert.Equal(expected.B, c.B, 4);
    }

    [Fact]
    public void A_flat_mesh_takes_the_high_colour_and_other_shaders_the_material_colour()
    {
        Assert.Equal(High, MeshShading.BaseColor(Gradient(), Column(2f, 2f), 2f));
        var unlit = new Material("Unlit") { Color = new Color(0.3f, 0.4f, 0.5f, 0.6f) };
        Assert.Equal(unlit.Color, MeshShading.BaseColor(unlit, Column(0, 1), 0.7f));
    }

    [Fact]
    public void The_front_face_keeps_its_colour_and_faces_turned_away_read_darker()
    {
        // The front of a mesh faces -Z, so +Z is the back, which gets the ambient level and
        // nothing more.
        float front = MeshShading.Light(-Vector3.UnitZ);
        float top = MeshShading.Light(Vector3.UnitY);
        float right = MeshShading.Light(Vector3.UnitX);
        float left = MeshShading.Light(-Vector3.UnitX);
        float bottom = MeshShading.Light(-Vector3.UnitY);
        float back = MeshShading.Light(Vector3.UnitZ);
        Assert.Equal(1f, front, 4);
        Assert.True(top < front && right < front, "sides lit less than the front");
        Assert.True(left < right && bottom < top, "the far sides are the darkest");
        Assert.Equal(MeshShading.Ambient, back, 4);
        Assert.True(left >= MeshShading.Ambient && bottom >= MeshShading.Ambient);
        // The length of a normal does not matter.
        Assert.Equal(top, MeshShading.Light(Vector3.UnitY * 7f), 5);
    }

    [Fact]
    public void Only_meshes_whose_every_colour_is_solid_are_opaque()
    {
        var solid = new MeshRenderer { Materials = [Gradient(), new Material("Unlit")] };
        Assert.True(MeshShading.IsOpaque(solid));

        // The faded colour is the gradient's low end in the second material, so a check of Color
        // alone, or of the first material alone, would miss it.
        var fadedLow = Gradient();
        fadedLow.SetColor(MeshShading.LowColor, Low.WithAlpha(0.5f));
        Assert.False(MeshShading.IsOpaque(new MeshRenderer { Materials = [new Material("Unlit"), fadedLow] }));

        Assert.False(MeshShading.IsOpaque(new MeshRenderer { Materials = [new Material("Unlit") { Color = Color.White.WithAlpha(0.2f) }] }));
    }
}
