using System.Numerics;
using Volley.Engine;

namespace Volley.Game.Common;

/// <summary>
/// Copies of one template kept for reuse, for an effect made over and over in a round (the flare
/// of every ball that catches fire). A copy that has played out is switched off and stays under
/// the pool's holder object until it is handed out again, re-placed and switched back on, so a
/// busy volley builds no new objects. The holder belongs to the scene: loading a scene takes the
/// pool with it, and the next take starts a fresh one. Name lookups skip switched-off objects, so
/// a parked copy is never found; a copy in play is found just as a fresh one would be.
/// </summary>
public sealed class TemplatePool : Behaviour
{
    /// <summary>Copies a pool keeps at most; past that (a rare crowd) a copy is made and removed as before.</summary>
    public const int Capacity = 48;

    public Template? template;

    private bool gone;

    /// <summary>
    /// Hands out a copy of <paramref name="template"/> at a world position, switched on: a parked
    /// one if there is one, else a new copy (kept by the pool once it has played out).
    /// </summary>
    public static GameObject Take(Runtime runtime, Template template, Vector3 position)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(template);
        return PoolOf(runtime, template).Take(position);
    }

    /// <summary>
    /// Makes parked copies of <paramref name="template"/> until the pool holds
    /// <paramref name="count"/> (at most <see cref="Capacity"/>), so that a crowd of them later
    /// in play builds nothing. A parked copy has not started: it starts when it is first handed out.
    /// </summary>
    public static void Reserve(Runtime runtime, Template template, int count)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(template);
        var pool = PoolOf(runtime, template);
        var holder = pool.GameObject;
        int target = Math.Min(count, Capacity);
        if (holder.ChildCount >= target) return;
        // Made under a switched-off holder, a copy's behaviours do not wake until it is taken.
        bool on = holder.ActiveSelf;
        holder.SetActive(false);
        while (holder.ChildCount < target)
        {
            var copy = runtime.Instantiate(template, holder);
            copy.GetComponent<IPooledCopy>()?.Gather();
            copy.SetActive(false);
        }
        holder.SetActive(on);
    }

    private static TemplatePool PoolOf(Runtime runtime, Template template)
    {
        var pools = runtime.GetSingleton<Pools>();
        if (pools is null)
        {
            pools = new Pools();
            runtime.SetSingleton(pools);
        }
        if (!pools.ByTemplate.TryGetValue(template, out var pool) || pool.gone || pool.GameObject.IsDestroying)
        {
            var holder = runtime.CreateObject(template.Name + " (pool)");
            pool = holder.AddComponent(new TemplatePool { template = template });
            pools.ByTemplate[template] = pool;
        }
        return pool;
    }

    /// <summary>Whether <paramref name="o"/> is one of a pool's copies, to be parked rather than removed.</summary>
    public static bool IsPooled(GameObject o) =>
        o is not null && o.Parent?.GetComponent<TemplatePool>() is { gone: false };

    /// <summary>Switches a pooled copy off until it is handed out again.</summary>
    public static void Park(GameObject o) => o?.SetActive(false);

    private GameObject Take(Vector3 position)
    {
        var holder = GameObject;
        for (int i = 0; i < holder.ChildCount; i++)
        {
            var c = holder.GetChild(i);
            if (c.ActiveSelf || c.IsDestroying) continue;
            c.Transform.Position = position;
            c.SetActive(true);
            return c;
        }
        var made = Runtime.Instantiate(template!, holder.ChildCount < Capacity ? holder : null);
        made.Transform.Position = position;
        return made;
    }

    protected override void OnDestroy()
    {
        gone = true;
        var pools = Runtime.GetSingleton<Pools>();
        if (pools is not null && template is not null && pools.ByTemplate.TryGetValue(template, out var p) && p == this)
            pools.ByTemplate.Remove(template);
    }

    /// <summary>The pools of the running scene, one per template.</summary>
    private sealed class Pools
    {
        public Dictionary<Template, TemplatePool> ByTemplate { get; } = [];
    }
}
