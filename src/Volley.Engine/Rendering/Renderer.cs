namespace Volley.Engine.Rendering;

/// <summary>Anything the host draws in the world.</summary>
public abstract class Renderer : Component
{
    /// <summary>Later orders draw over earlier ones among see-through things.</summary>
    public int SortingOrder { get; set; }

    public bool ReceiveShadows { get; set; } = true;
}
