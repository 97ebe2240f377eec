using System.Numerics;
using Raylib_cs;
using Volley.Engine;
using Volley.Engine.Rendering;
using Camera = Volley.Engine.Rendering.Camera;
using Color = Volley.Engine.Color;
using Mesh = Volley.Engine.Rendering.Mesh;

namespace Volley.Desktop.Rendering;

/// <summary>
/// Draws the world through the main camera's own matrices (whatever projection is in force,
/// blended or not). Solid meshes go first and write depth; sprites, trails, particles and
/// see-through meshes follow, back to front within each sorting order, tested against that
/// depth; world texts come last, over the geometry, like labels painted on the scene.
/// </summary>
internal sealed class WorldRenderer(TextPainter text)
{
    private DrawItem[] items = new DrawItem[256];
    private int itemCount;

    private readonly SceneRenderers renderers = new();
    private TextMesh[] texts = new TextMesh[64];
    private int textCount;
    private Vector3[] worldVerts = new Vector3[256];
    private Color[] vertColors = new Color[256];
    private Vector4[] clipVerts = new Vector4[256];
    private Matrix4x4 view;
    private Matrix4x4 projection;
    private Matrix4x4 viewProjection;
    private float viewHandedness;
    private Vector2 viewportHalf;

    /// <summary>Objects drawn last frame (for the trace and tests).</summary>
    public int LastDrawCount { get; private set; }

    public void Draw(Runtime runtime, Camera camera)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(camera);
        view = camera.ViewMatrix;
        projection = camera.ProjectionMatrix;
        // Column vectors: clip = projection · view · p.
        viewProjection = projection * view;
        viewHandedness = Handedness(view);
        viewportHalf = new Vector2(Math.Max(1, runtime.Screen.Width), Math.Max(1, runtime.Screen.Height)) * 0.5f;
        itemCount = 0;
        textCount = 0;
        Collect(runtime);
        // A cached comparison: sorting through an IComparer would wrap it in a new delegate each frame.
        items.AsSpan(0, itemCount).Sort(DrawOrder);

        Gl.Flush();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelview = Rlgl.GetMatrixModelview();
        Gl.Projection(Gl.ToRlgl(camera.ProjectionMatrix));
        Gl.ModelView(Gl.ToRlgl(view));
        Gl.BackfaceCulling(false);
        Gl.DepthTest(true);
        Gl.DepthMask(true);

        // Solid meshes nearest first: whatever they cover further back then fails the depth
        // test before it is shaded, the full-screen backdrop above all.
        for (int i = itemCount - 1; i >= 0; i--)
            if (items[i].Opaque) DrawMesh(items[i]);
        Gl.Flush();

        Gl.DepthMask(false);
        for (int i = 0; i < itemCount; i++)
        {
            ref var it = ref items[i];
            if (it.Opaque) continue;
            switch (it.Renderer)
            {
                case SpriteRenderer sr: DrawSprite(sr); break;
                case MeshRenderer: DrawMesh(it); break;
                case TrailRenderer tr: DrawTrail(tr); break;
                case ParticleSystem ps: DrawParticles(ps); break;
            }
        }
        Gl.Flush();

        Gl.DepthTest(false);
        for (int i = 0; i < textCount; i++) DrawText(texts[i]);
        Gl.Flush();

        Gl.DepthMask(true);
        Gl.BackfaceCulling(true);
        Gl.Projection(savedProjection);
        Gl.ModelView(savedModelview);
        LastDrawCount = itemCount + textCount;
        Array.Clear(items, 0, itemCount);
        Array.Clear(texts, 0, textCount);
    }

    // ---- collecting ---------------------------------------------------------------------

    private void Collect(Runtime runtime)
    {
        renderers.Update(runtime);
        foreach (ref readonly var d in renderers.Drawn)
        {
            if (d.Kind == RendererKind.Text) AddText((TextMesh)d.Renderer);
            else AddItem(d.Renderer, d.Kind == RendererKind.Mesh && MeshShading.IsOpaque((MeshRenderer)d.Renderer), d.Mesh);
        }
    }

    private void AddItem(Renderer r, bool opaque, Mesh? mesh)
    {
        if (itemCount == items.Length) Array.Resize(ref items, items.Length * 2);
        var p = r.Transform.Position;
        // Distance in front of the camera: GL's eye space looks down −z.
        float depth = -(view.M31 * p.X + view.M32 * p.Y + view.M33 * p.Z + view.M34);
        items[itemCount] = new DrawItem(r, mesh, opaque, r.SortingOrder, depth, itemCount);
        itemCount++;
    }

    private void AddText(TextMesh t)
    {
        if (textCount == texts.Length) Array.Resize(ref texts, texts.Length * 2);
        texts[textCount++] = t;
    }

    // ---- drawing ------------------------------------------------------------------------

    private void DrawSprite(SpriteRenderer sr)
    {
        var m = sr.Transform.LocalToWorld;
        var sink = new WorldShapeSink { LocalToWorld = m, Alpha = 1f };
        var origin = m.Translation;
        float ppu = MathF.Max(PixelsBetween(origin, Vector3.Transform(Vector3.UnitX, m)), PixelsBetween(origin, Vector3.Transform(Vector3.UnitY, m)));
        Gl.BeginTriangles();
        Shapes.Emit(ref sink, sr.Shape, Vector2.Zero, sr.Size, sr.Color, pixelsPerUnit: ppu);
        Gl.End();
    }

    /// <summary>The distance on the screen, in pixels, between two world points (infinite behind the camera).</summary>
    private float PixelsBetween(Vector3 a, Vector3 b)
    {
        if (!ToPixels(a, out var pa) || !ToPixels(b, out var pb)) return float.PositiveInfinity;
        return Vector2.Distance(pa, pb);
    }

    private bool ToPixels(Vector3 world, out Vector2 pixels)
    {
        // Both matrices are for column vectors: clip = projection · view · (p, 1).
        var v = new Vector4(world, 1f);
        var e = ColumnTransform(view, v);
        var c = ColumnTransform(projection, e);
        if (c.W <= 1e-6f)
        {
            pixels = default;
            return false;
        }
        pixels = new Vector2(c.X / c.W * viewportHalf.X, c.Y / c.W * viewportHalf.Y);
        return true;
    }

    private static Vector4 ColumnTransform(in Matrix4x4 m, Vector4 v) => new(
        m.M11 * v.X + m.M12 * v.Y + m.M13 * v.Z + m.M14 * v.W,
        m.M21 * v.X + m.M22 * v.Y + m.M23 * v.Z + m.M24 * v.W,
        m.M31 * v.X + m.M32 * v.Y + m.M33 * v.Z + m.M34 * v.W,
        m.M41 * v.X + m.M42 * v.Y + m.M43 * v.Z + m.M44 * v.W);

    private void DrawMesh(in DrawItem item)
    {
        var mr = (MeshRenderer)item.Renderer;
        var mesh = item.Mesh!;
        var m = mr.Transform.LocalToWorld;
        Matrix4x4.Invert(m, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        var verts = mesh.Vertices;
        var normals = mesh.Normals;
        bool haveNormals = normals.Length == verts.Length;
        if (worldVerts.Length < verts.Length)
        {
            worldVerts = new Vector3[verts.Length * 2];
            vertColors = new Color[verts.Length * 2];
            clipVerts = new Vector4[verts.Length * 2];
        }
        for (int i = 0; i < verts.Length; i++) worldVerts[i] = Vector3.Transform(verts[i], m);
        // A solid mesh is closed: the faces turned away from the camera always lie behind its
        // own front ones, so they are left out (the backdrop's far face alone is a whole screen).
        bool cull = item.Opaque && haveNormals && viewHandedness != 0;
        if (cull)
            for (int i = 0; i < verts.Length; i++) clipVerts[i] = ColumnTransform(viewProjection, new Vector4(worldVerts[i], 1f));

        var subs = mesh.SubMeshes;
        var mats = mr.Materials;
        if (mats.Length == 0) return;
        Gl.BeginTriangles();
        for (int s = 0; s < subs.Length; s++)
        {
            var mat = mats[Math.Min(s, mats.Length - 1)];
            MeshShading.BaseColors(mat, mesh, vertColors);
            var idx = subs[s];
            for (int t = 0; t + 2 < idx.Length; t += 3)
            {
                int a = idx[t], b = idx[t + 1], c = idx[t + 2];
                if ((uint)a >= (uint)verts.Length || (uint)b >= (uint)verts.Length || (uint)c >= (uint)verts.Length) continue;
                if (haveNormals)
                {
                    var na = Vector3.TransformNormal(normals[a], normalMatrix);
                    if (cull && FacesAway(clipVerts[a], clipVerts[b], clipVerts[c], worldVerts[a], worldVerts[b], worldVerts[c], na, viewHandedness)) continue;
                    Gl.CheckLimit(3);
                    Vertex(a, na);
                    Vertex(b, Vector3.TransformNormal(normals[b], normalMatrix));
                    Vertex(c, Vector3.TransformNormal(normals[c], normalMatrix));
                }
                else
                {
                    // No normals authored: light the face by its own orientation, either side.
                    Gl.CheckLimit(3);
                    var n = Vector3.Cross(worldVerts[b] - worldVerts[a], worldVerts[c] - worldVerts[a]);
                    if (n.Z > 0) n = -n;
                    Vertex(a, n);
                    Vertex(b, n);
                    Vertex(c, n);
                }
            }
        }
        Gl.End();
    }

    /// <summary>
    /// Whether the triangle's outer side (the side its authored normal points to) is turned away
    /// from the camera, judged the way the rasteriser would: by its winding on the screen. A
    /// corner at or behind the eye leaves it drawn.
    /// </summary>
    internal static bool FacesAway(Vector4 ca, Vector4 cb, Vector4 cc, Vector3 wa, Vector3 wb, Vector3 wc, Vector3 normal, float handedness)
    {
        if (ca.W <= 1e-6f || cb.W <= 1e-6f || cc.W <= 1e-6f) return false;
        var pa = new Vector2(ca.X, ca.Y) / ca.W;
        var pb = new Vector2(cb.X, cb.Y) / cb.W;
        var pc = new Vector2(cc.X, cc.Y) / cc.W;
        var e1 = pb - pa;
        var e2 = pc - pa;
        float screenArea = e1.X * e2.Y - e1.Y * e2.X;
        // Counter-clockwise on the screen (through the view's own handedness) means the camera
        // sees the side the winding's normal points to. Only a triangle wound with its outer
        // side that way is left out: a piece wound both ways round, to show either face, keeps
        // the one turned to the camera.
        float outward = Vector3.Dot(Vector3.Cross(wb - wa, wc - wa), normal);
        if (outward < 1e-12f) return false;
        return screenArea * handedness <= 0f;
    }

    /// <summary>+1 when the view keeps the world's handedness, −1 when it mirrors it (ours flips z).</summary>
    internal static float Handedness(in Matrix4x4 view) => MathF.Sign(
        view.M11 * (view.M22 * view.M33 - view.M23 * view.M32)
        - view.M12 * (view.M21 * view.M33 - view.M23 * view.M31)
        + view.M13 * (view.M21 * view.M32 - view.M22 * view.M31));

    private void Vertex(int i, Vector3 worldNormal)
    {
        Gl.Color(MeshShading.Lit(vertColors[i], MeshShading.Light(worldNormal)));
        Gl.Vertex(worldVerts[i]);
    }

    private static void DrawTrail(TrailRenderer tr)
    {
        int n = tr.PointCount;
        float life = tr.Time > 1e-6f ? tr.Time : 1e-6f;
        Gl.BeginTriangles();
        // Each point is read once, the window of three sliding along the trail.
        var (prev, age0) = tr.GetPoint(0);
        var (cur, age) = tr.GetPoint(1);
        Edge(prev, prev, cur, age0, life, tr, out var l0, out var r0, out var c0);
        for (int i = 1; i < n; i++)
        {
            var next = cur;
            float nextAge = 0f;
            if (i + 1 < n) (next, nextAge) = tr.GetPoint(i + 1);
            Edge(cur, prev, next, age, life, tr, out var l1, out var r1, out var c1);
            Gl.CheckLimit(6);
            Gl.Color(c0); Gl.Vertex(l0);
            Gl.Color(c0); Gl.Vertex(r0);
            Gl.Color(c1); Gl.Vertex(r1);
            Gl.Color(c0); Gl.Vertex(l0);
            Gl.Color(c1); Gl.Vertex(r1);
            Gl.Color(c1); Gl.Vertex(l1);
            l0 = l1;
            r0 = r1;
            c0 = c1;
            prev = cur;
            cur = next;
            age = nextAge;
        }
        Gl.End();
    }

    /// <summary>The two edge points of a trail across a point, in the x-y plane, with its colour.</summary>
    private static void Edge(Vector3 p, Vector3 before, Vector3 after, float age, float life, TrailRenderer tr,
        out Vector3 left, out Vector3 right, out Gl.Rgba color)
    {
        float t = Math.Clamp(age / life, 0f, 1f);
        float width = tr.StartWidth + (tr.EndWidth - tr.StartWidth) * t;
        var d = new Vector2(before.X - after.X, before.Y - after.Y);
        float len = d.Length();
        var side = len > 1e-6f ? new Vector2(-d.Y, d.X) / len : Vector2.UnitY;
        var off = new Vector3(side * (width * 0.5f), 0);
        left = p + off;
        right = p - off;
        color = Gl.Rgba.Of(Color.Lerp(tr.StartColor, tr.EndColor, t));
    }

    private void DrawParticles(ParticleSystem ps)
    {
        var live = ps.Live;
        var at = ps.Transform.Position;
        float ppu = PixelsBetween(at, at + Vector3.UnitX);
        Gl.BeginTriangles();
        for (int i = 0; i < live.Length; i++)
        {
            ref readonly var p = ref live[i];
            if (p.Size <= 0 || p.Color.A <= 0) continue;
            var sink = new BillboardSink { Origin = p.Position };
            Shapes.Emit(ref sink, ps.Shape, Vector2.Zero, new Vector2(p.Size), p.Color, pixelsPerUnit: ppu);
        }
        Gl.End();
    }

    private void DrawText(TextMesh tm)
    {
        var m = tm.Transform.LocalToWorld;
        var sink = new WorldGlyphSink { LocalToWorld = m };
        Gl.BeginQuads(text.TextureId);
        Gl.Color(tm.Color);
        text.Layout.Layout(ref sink, tm.Text, tm.CharacterSize, tm.Alignment);
        Gl.End();
    }

    private readonly record struct DrawItem(Renderer Renderer, Mesh? Mesh, bool Opaque, int Order, float Depth, int Sequence);

    /// <summary>Sorting order first, then far to near, then the order found in the hierarchy.</summary>
    private static readonly Comparison<DrawItem> DrawOrder = static (x, y) =>
    {
        int c = x.Order.CompareTo(y.Order);
        if (c != 0) return c;
        c = y.Depth.CompareTo(x.Depth);
        return c != 0 ? c : x.Sequence.CompareTo(y.Sequence);
    };
}
