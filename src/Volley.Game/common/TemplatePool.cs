using System.Numerics;
using Volley.Engine;

namespace Volley.Game.Common;

/// <summary>
/// Copies of one template kept for reuse, for an effect made over and over in a round (the flare
/// of every ball that catches fire). A copy that has played out is switched off and stays under
/// the pool's holder object until it is handed out again, re-placed and switched back on, so a
/// busy volley builds no new objects. A crowd bigger than the pool has ever held makes the copies
/// it lacks, and the pool keeps those too: a volley of thousands of balls catching fire together
/// builds its flares once, not once a flare. The copy handed out is the parked one made first, found
/// without a walk over the copies. The holder belongs to the scene: loading a scene takes the pool
/// with it, and the next take starts a fresh one. Name lookups skip switched-off objects, so a
/// parked copy is never found; a copy in play is found just as a fresh one would be.
/// </summary>
public sealed class TemplatePool : Behaviour
{
    /// <summary>Copies a pool makes ahead at most (see <see cref="Reserve"/>); a bigger crowd makes the rest in play.</summary>
    public const int Capacity = 48;

    public Template? template;

    private bool gone;

    // The parked copies, the one made first on top, and each copy's place in the order made. A
    // copy is listed when it is made parked or parked after playing; one that is in play again, or
    // gone, when it comes up is passed over.
    private readonly PriorityQueue<GameObject, int> parked = new();
    private readonly Dictionary<GameObject, int> madeAt = [];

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
            pool.Keep(copy);
            pool.parked.Enqueue(copy, pool.madeAt[copy]);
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
    public static void Park(GameObject o)
    {
        if (o is null) return;
        o.SetActive(false);
        if (o.Parent?.GetComponent<TemplatePool>() is { gone: false } pool && pool.madeAt.TryGetValue(o, out int at))
            pool.parked.Enqueue(o, at);
    }

    private void Keep(GameObject copy) => madeAt[copy] = madeAt.Count;

    private GameObject Take(Vector3 position)
    {
        var holder = GameObject;
        while (parked.TryDequeue(out var c, out _))
        {
            if (c.ActiveSelf || c.IsDestroying || c.IsDestroyed || c.Parent != holder) continue;
            c.Transform.Position = position;
            c.SetActive(true);
            return c;
        }
        var made = Runtime.Instantiate(template!, holder);
        Keep(made);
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
