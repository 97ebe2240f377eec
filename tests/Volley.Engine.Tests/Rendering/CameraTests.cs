using System.Numerics;
using Volley.Engine.Rendering;
using Xunit.Abstractions;

namespace Volley.Engine.Tests;

public sealed class CameraTests(ITestOutputHelper output)
{
    public enum Projection { Ortho, Perspective, Blend }

    /// <summary>
    /// A screen point read back to the world at a point's own depth is that point, through every
    /// kind of projection and camera pose: checked over many seeds, the worst miss printed.
    /// </summary>
    [Theory]
    [InlineData(Projection.Ortho)]
    [InlineData(Projection.Perspective)]
    [InlineData(Projection.Blend)]
    public void A_screen_point_read_back_at_a_depth_is_the_world_point_shown_there(Projection kind)
    {
        using var h = new EngineHarness(s => s.Create("Camera").AddComponent<Camera>());
        h.Runtime.Screen.Width = 1280;
        h.Runtime.Screen.Height = 720;
        var cam = h.Find("Camera").GetComponent<Camera>()!;
        var random = new Random(11);
        float worst = 0;
        string worstCase = "";
        for (int seed = 0; seed < 2000; seed++)
        {
            float F(float lo, float hi) => lo + (float)random.NextDouble() * (hi - lo);
            cam.Transform.Position = new Vector3(F(-3, 3), F(-3, 3), F(-14, -8));
            cam.Transform.EulerAngles = new Vector3(F(-8, 8), F(-25, 25), F(-5, 5));
            cam.ResetProjectionMatrix();
            cam.Orthographic = kind == Projection.Ortho;
            if (kind == Projection.Blend)
            {
                float t = F(0, 1);
                var o = Camera.Ortho(5, cam.Aspect, cam.NearClip, cam.FarClip);
                var p = Camera.Perspective(60, cam.Aspect, cam.NearClip, cam.FarClip);
                cam.ProjectionMatrix = o * (1 - t) + p * t;
            }
            var world = new Vector3(F(-8, 8), F(-5, 6), F(-5, 5));
            var screen = cam.WorldToScreenPoint(world);
            var back = cam.ScreenToWorldPoint(screen, world.Z);
            float miss = Vector3.Distance(world, back);
            if (miss > worst)
            {
                worst = miss;
                worstCase = $"seed {seed}: {world} -> {screen} -> {back}";
            }
        }
        output.WriteLine($"{kind}: worst miss {worst:0.000000} ({worstCase})");
        Assert.True(worst < 2e-3f, worstCase);
    }

    [Fact]
    public void The_front_view_reads_the_screen_centre_as_the_point_straight_ahead_at_any_depth()
    {
        using var h = new EngineHarness(s => s.Create("Camera").AddComponent<Camera>());
        h.Runtime.Screen.Width = 1920;
        h.Runtime.Screen.Height = 1080;
        var cam = h.Find("Camera").GetComponent<Camera>()!;
        cam.Transform.Position = new Vector3(1, 2, -10);

        Assert.Equal(new Vector3(1, 2, 3), cam.ScreenToWorldPoint(new Vector2(960, 540), 3));
        // The top right corner: half height 5, half width 5 × 16 / 9.
        var corner = cam.ScreenToWorldPoint(new Vector2(1920, 1080), 0);
        Assert.Equal(1 + 5 * 16f / 9f, corner.X, 3);
        Assert.Equal(7f, corner.Y, 3);
    }

    /// <summary>
    /// A matrix set from code follows the window to a new shape: a blend of the camera's two
    /// projections keeps its share of each; any other matrix keeps its rows with only its
    /// horizontal scale put right. The same shape leaves it exactly as set.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.0123f)]
    [InlineData(0.6f)]
    [InlineData(1f)]
    public void A_matrix_set_from_code_is_made_again_for_a_new_window_shape(float share)
    {
        using var h = new EngineHarness(s => s.Create("Camera").AddComponent<Camera>());
        h.Runtime.Screen.Width = 1280;
        h.Runtime.Screen.Height = 720;
        var cam = h.Find("Camera").GetComponent<Camera>()!;
        var blend = Matrix4x4.Lerp(cam.OwnProjection(true), cam.OwnProjection(false), share);
        cam.ProjectionMatrix = blend;
        Assert.Equal(blend, cam.ProjectionMatrix);

        h.Runtime.Screen.Width = 800;
        h.Runtime.Screen.Height = 600;
        cam.FieldOfView = 80f;
        cam.OrthographicSize = 6.6f;
        var expected = Matrix4x4.Lerp(cam.OwnProjection(true), cam.OwnProjection(false), share);
        var got = cam.ProjectionMatrix;
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Assert.True(MathF.Abs(expected[r, c] - got[r, c]) < 1e-5f, $"[{r + 1},{c + 1}] {expected[r, c]} vs {got[r, c]}");

        // Not a blend of the two: a skewed matrix only has its width scale fitted to the new ratio.
        h.Runtime.Screen.Width = 1280;
        h.Runtime.Screen.Height = 720;
        var odd = blend with { M12 = 0.3f };
        cam.ProjectionMatrix = odd;
        h.Runtime.Screen.Width = 2560;
        var fitted = cam.ProjectionMatrix;
        Assert.Equal(odd.M11 / 2f, fitted.M11, 6);
        Assert.Equal(odd.M12 / 2f, fitted.M12, 6);
        Assert.Equal(odd.M22, fitted.M22);
        Assert.Equal(odd.M34, fitted.M34);
    }
}
