using Volley.Engine;
using Volley.Engine.Rendering;
using Mesh = Volley.Engine.Rendering.Mesh;

namespace Volley.Desktop.Rendering;

/// <summary>What kind of world renderer a component is, as the world renderer draws it.</summary>
internal enum RendererKind : byte { None, Text, Mesh, Particles, Trail, Sprite }

/// <summary>A renderer that draws this frame, with its mesh when it is a mesh renderer.</summary>
internal readonly record struct SceneRenderer(Renderer Renderer, RendererKind Kind, Mesh? Mesh);

/// <summary>
/// The world renderers that draw this frame, in hierarchy order: the scene's, then the
/// survivors', each object before its children and its components in their order. The
/// hierarchy is walked again only when its shape has changed (<see cref="Runtime.HierarchyVersion"/>);
/// in between, the renderers found last time are kept, switched on or not, and which of them
/// draw is read from them each frame.
/// </summary>
internal sealed class SceneRenderers
{
    private Found[] found = new Found[256];
    private int foundCount;
    private Runtime? foundRuntime;
    private Scene? foundScene;
    private long foundVersion = -1;
    private SceneRenderer[] drawn = new SceneRenderer[256];
    private int drawnCount;

    /// <summary>Times the hierarchy was walked (for tests).</summary>
    public int Walks { get; private set; }

    /// <summary>The renderers found by the last <see cref="Update"/>.</summary>
    public ReadOnlySpan<SceneRenderer> Drawn => drawn.AsSpan(0, drawnCount);

    public void Update(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (runtime != foundRuntime || runtime.ActiveScene != foundScene || runtime.HierarchyVersion != foundVersion) Find(runtime);
        Array.Clear(drawn, 0, drawnCount);
        drawnCount = 0;
        for (int i = 0; i < foundCount; i++)
        {
            ref readonly var f = ref found[i];
            var r = f.Renderer;
            // Active in the hierarchy: it and every object above it active and not removed.
            if (!r.Enabled || !f.Owner.ActiveInHierarchy) continue;
            switch (f.Kind)
            {
                case RendererKind.Text:
                    var tm = (TextMesh)r;
                    if (tm.Text.Length > 0 && tm.Color.A > 0) Add(r, f.Kind, null);
                    break;
                case RendererKind.Mesh:
                    if (f.Filter?.Mesh is { Vertices.Length: > 0 } mesh) Add(r, f.Kind, mesh);
                    break;
                case RendererKind.Particles:
                    if (((ParticleSystem)r).LiveCount > 0) Add(r, f.Kind, null);
                    break;
                case RendererKind.Trail:
                    if (((TrailRenderer)r).PointCount > 1) Add(r, f.Kind, null);
                    break;
                case RendererKind.Sprite:
                    if (((SpriteRenderer)r).Color.A > 0) Add(r, f.Kind, null);
                    break;
            }
        }
    }

    private void Add(Renderer r, RendererKind kind, Mesh? mesh)
    {
        if (drawnCount == drawn.Length) Array.Resize(ref drawn, drawn.Length * 2);
        drawn[drawnCount++] = new SceneRenderer(r, kind, mesh);
    }

    /// <summary>The kind a renderer draws as (None: not one the world renderer draws).</summary>
    public static RendererKind KindOf(Renderer r) => r switch
    {
        TextMesh => RendererKind.Text,
        MeshRenderer => RendererKind.Mesh,
        ParticleSystem => RendererKind.Particles,
        TrailRenderer => RendererKind.Trail,
        SpriteRenderer => RendererKind.Sprite,
        _ => RendererKind.None,
    };

    /// <summary>Walks the whole hierarchy for its renderers.</summary>
    private void Find(Runtime runtime)
    {
        Array.Clear(found, 0, foundCount);
        foundCount = 0;
        foundRuntime = runtime;
        foundScene = runtime.ActiveScene;
        foundVersion = runtime.HierarchyVersion;
        Walks++;
        if (foundScene is not null) Find(foundScene.Roots);
        Find(runtime.Survivors.Roots);
    }

    private void Find(IReadOnlyList<GameObject> objects)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            var cs = o.Components;
            for (int k = 0; k < cs.Count; k++)
            {
                if (cs[k] is not Renderer r) continue;
                var kind = KindOf(r);
                if (kind == RendererKind.None) continue;
                if (foundCount == found.Length) Array.Resize(ref found, found.Length * 2);
                found[foundCount++] = new Found(r, o, kind == RendererKind.Mesh ? o.GetComponent<MeshFilter>() : null, kind);
            }
            if (o.ChildCount > 0) Find(o.Children);
        }
    }

    private readonly record struct Found(Renderer Renderer, GameObject Owner, MeshFilter? Filter, RendererKind Kind);
}
