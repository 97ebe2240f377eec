using System.Numerics;
using Volley.Engine;
using Volley.Engine.UI;

namespace Volley.Desktop.Rendering;

/// <summary>
/// One step of drawing the canvases: an element's shapes and text where it stands this frame,
/// faded by the panels above it, turned and clipped as the elements above it say; or, with
/// <see cref="ClipOnly"/>, the clip to draw under from here on.
/// </summary>
internal readonly record struct CanvasElement(
    bool ClipOnly,
    PixelClip Clip,
    float Scale,
    CanvasTurn Turn,
    UiPolygon? Polygon,
    UiImage? Image,
    UiText? Label,
    Vector2 Center,
    Vector2 Size,
    float Alpha,
    float OwnScale);

/// <summary>
/// What the canvases draw this frame, in order: every canvas in its sort order, within it
/// parents before their children in hierarchy order. The canvases' trees are walked again
/// only when the hierarchy's shape changes (<see cref="Runtime.HierarchyVersion"/>) or the
/// canvases do; in between, each element's rectangle, image, label, polygon and the panels
/// above it are kept, and what they show is read from them each frame.
/// </summary>
internal sealed class CanvasElements
{
    private Node[] nodes = new Node[512];
    private int nodeCount;
    private Panel[] panels = new Panel[1024];
    private int panelCount;
    private Canvas[] canvases = new Canvas[8];
    private int[] canvasFirst = new int[8];
    private int[] canvasEnd = new int[8];
    private int canvasCount;
    private Runtime? builtRuntime;
    private long builtVersion = -1;
    private CanvasElement[] elements = new CanvasElement[512];
    private int elementCount;

    /// <summary>Times the canvases' trees were walked (for tests).</summary>
    public int Walks { get; private set; }

    /// <summary>The steps found by the last <see cref="Update"/>.</summary>
    public ReadOnlySpan<CanvasElement> Elements => elements.AsSpan(0, elementCount);

    public void Update(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var live = runtime.Ui.Canvases;
        if (!Current(runtime, live)) Build(runtime, live);
        Array.Clear(elements, 0, elementCount);
        elementCount = 0;
        for (int i = 0; i < canvasCount; i++)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled) continue;
            float scale = canvas.ScaleFactor;
            for (int k = canvasFirst[i]; k < canvasEnd[i]; k = nodes[k].End) Visit(k, scale, default, PixelClip.None);
        }
    }

    private bool Current(Runtime runtime, IReadOnlyList<Canvas> live)
    {
        if (runtime != builtRuntime || runtime.HierarchyVersion != builtVersion || live.Count != canvasCount) return false;
        for (int i = 0; i < canvasCount; i++)
            if (live[i] != canvases[i]) return false;
        return true;
    }

    private void Visit(int index, float scale, CanvasTurn turn, PixelClip clip)
    {
        ref readonly var n = ref nodes[index];
        var o = n.Object;
        if (!o.ActiveSelf || o.IsDestroyed) return;
        // A canvas inside a canvas is drawn in its own turn, by its own sort order.
        if (n.IsCanvas) return;
        // A panel faded right out hides everything under it: every alpha below is multiplied
        // by its nought. Only the clips of viewports under it are still set and lifted.
        if (n.OwnPanel is { Alpha: 0f })
        {
            VisitHidden(index, scale, clip);
            return;
        }
        var rect = n.Rect;
        // The rectangle is worked out once a frame, when first needed.
        bool placed = false;
        Vector2 center = default, size = default;
        if (rect is not null)
        {
            // An element turned in its own plane turns about its centre, and everything under
            // it turns with it (about the outermost turned element).
            var q = o.Transform.LocalRotation;
            float own = 2f * MathF.Atan2(q.Z, q.W);
            if (MathF.Abs(own) > 1e-5f)
            {
                if (turn.IsTurned) turn = new CanvasTurn(turn.Pivot, turn.Radians + own);
                else
                {
                    (center, size) = rect.GetCanvasRect();
                    placed = true;
                    turn = new CanvasTurn(center, own);
                }
            }
            var image = n.Image?.Enabled == true ? n.Image : null;
            var label = n.Label?.Enabled == true ? n.Label : null;
            var polygon = n.Polygon?.Enabled == true ? n.Polygon : null;
            if (image is not null || label is not null || polygon is not null)
            {
                float alpha = Alpha(n);
                if (alpha > 0f)
                {
                    if (!placed) (center, size) = rect.GetCanvasRect();
                    placed = true;
                    Add(new CanvasElement(false, clip, scale, turn, polygon, image, label, center, size, alpha, MathF.Abs(o.Transform.LossyScale.Y)));
                }
            }
        }
        if (rect is not null && n.IsViewport && n.End > index + 1)
        {
            if (!placed) (center, size) = rect.GetCanvasRect();
            var inner = clip.Intersect(PixelClip.Of(center, size, scale));
            Add(new CanvasElement(true, inner, scale, default, null, null, null, default, default, 0f, 0f));
            for (int k = index + 1; k < n.End; k = nodes[k].End) Visit(k, scale, turn, inner);
            Add(new CanvasElement(true, clip, scale, default, null, null, null, default, default, 0f, 0f));
            return;
        }
        for (int k = index + 1; k < n.End; k = nodes[k].End) Visit(k, scale, turn, clip);
    }

    /// <summary>Under a panel faded right out: the clips of the viewports there alone (a clip does not turn).</summary>
    private void VisitHidden(int index, float scale, PixelClip clip)
    {
        ref readonly var n = ref nodes[index];
        if (!n.ViewportBelow) return;
        var o = n.Object;
        if (!o.ActiveSelf || o.IsDestroyed || n.IsCanvas) return;
        if (n.Rect is { } rect && n.IsViewport && n.End > index + 1)
        {
            var (center, size) = rect.GetCanvasRect();
            var inner = clip.Intersect(PixelClip.Of(center, size, scale));
            Add(new CanvasElement(true, inner, scale, default, null, null, null, default, default, 0f, 0f));
            for (int k = index + 1; k < n.End; k = nodes[k].End) VisitHidden(k, scale, inner);
            Add(new CanvasElement(true, clip, scale, default, null, null, null, default, default, 0f, 0f));
            return;
        }
        for (int k = index + 1; k < n.End; k = nodes[k].End) VisitHidden(k, scale, clip);
    }

    /// <summary>The element's alpha: every panel's from it up to the top, multiplied in that order.</summary>
    private float Alpha(in Node n)
    {
        float a = 1f;
        for (int p = n.PanelStart, end = n.PanelStart + n.PanelCount; p < end; p++) a *= panels[p].Alpha;
        return a;
    }

    private void Add(in CanvasElement e)
    {
        if (elementCount == elements.Length) Array.Resize(ref elements, elements.Length * 2);
        elements[elementCount++] = e;
    }

    private void Build(Runtime runtime, IReadOnlyList<Canvas> live)
    {
        Array.Clear(nodes, 0, nodeCount);
        Array.Clear(panels, 0, panelCount);
        Array.Clear(canvases, 0, canvasCount);
        nodeCount = panelCount = canvasCount = 0;
        builtRuntime = runtime;
        builtVersion = runtime.HierarchyVersion;
        Walks++;
        if (canvases.Length < live.Count)
        {
            int room = live.Count * 2;
            canvases = new Canvas[room];
            canvasFirst = new int[room];
            canvasEnd = new int[room];
        }
        for (int i = 0; i < live.Count; i++)
        {
            var canvas = live[i];
            canvases[i] = canvas;
            canvasFirst[i] = nodeCount;
            var root = canvas.GameObject;
            for (int k = 0; k < root.ChildCount; k++) AddNode(root.GetChild(k));
            canvasEnd[i] = nodeCount;
        }
        canvasCount = live.Count;
    }

    private void AddNode(GameObject o)
    {
        if (nodeCount == nodes.Length) Array.Resize(ref nodes, nodes.Length * 2);
        int index = nodeCount++;
        int panelStart = panelCount;
        for (var p = o; p is not null; p = p.Parent)
        {
            if (p.GetComponent<Panel>() is not { } panel) continue;
            if (panelCount == panels.Length) Array.Resize(ref panels, panels.Length * 2);
            panels[panelCount++] = panel;
        }
        bool isCanvas = o.GetComponent<Canvas>() is not null;
        bool isViewport = o.GetComponent<UiViewport>() is not null;
        nodes[index] = new Node
        {
            Object = o,
            OwnPanel = o.GetComponent<Panel>(),
            IsCanvas = isCanvas,
            Rect = o.GetComponent<UiRect>(),
            Image = o.GetComponent<UiImage>(),
            Label = o.GetComponent<UiText>(),
            Polygon = o.GetComponent<UiPolygon>(),
            IsViewport = isViewport,
            PanelStart = panelStart,
            PanelCount = panelCount - panelStart,
        };
        bool viewportBelow = isViewport;
        if (!isCanvas)
        {
            for (int k = 0; k < o.ChildCount; k++)
            {
                int child = nodeCount;
                AddNode(o.GetChild(k));
                viewportBelow |= nodes[child].ViewportBelow;
            }
        }
        nodes[index].End = nodeCount;
        nodes[index].ViewportBelow = viewportBelow;
    }

    private struct Node
    {
        public GameObject Object;
        public UiRect? Rect;
        public UiImage? Image;
        public UiText? Label;
        public UiPolygon? Polygon;
        public Panel? OwnPanel;
        public bool IsCanvas;
        public bool IsViewport;

        /// <summary>A viewport here or anywhere under this object (a canvas inside left out).</summary>
        public bool ViewportBelow;

        /// <summary>One past the last node under this one: its children follow it, each with its own.</summary>
        public int End;

        /// <summary>The panels from this object up to the top, nearest first.</summary>
        public int PanelStart;
        public int PanelCount;
    }
}
