namespace Volley.Engine;

/// <summary>
/// The components one per-frame pass (updates, fixed updates or late updates) calls: only those
/// switched on, in the order they were added. A pooled object parked switched off is not in it,
/// so the pass does not visit it at all. A component switched on or off while the pass runs
/// comes in or goes out where its order puts it, and the pass goes on as it would over the
/// whole list: one that comes after the component being called is called in this pass, one that
/// comes before it waits for the next.
/// </summary>
internal sealed class PassList
{
    private readonly List<Component> items = [];

    // While a pass runs: the order of the component it last handed out, and the index of the
    // last component whose order is not above it (-1 when there is none). Everything after that
    // index is still to come.
    private long lastOrder;
    private int cursor = -1;

    /// <summary>Starts a pass (a fault that left the last one midway is forgotten): <see cref="Next"/> then hands out the components in order.</summary>
    public void Begin()
    {
        lastOrder = 0;
        cursor = -1;
    }

    /// <summary>The next component of the running pass, or null once it is over.</summary>
    public Component? Next()
    {
        if (++cursor < items.Count)
        {
            var c = items[cursor];
            lastOrder = c.Order;
            return c;
        }
        Begin();
        return null;
    }

    public void Add(Component c)
    {
        items.Insert(Find(c.Order), c);
        if (c.Order <= lastOrder) cursor++;
    }

    public void Remove(Component c)
    {
        int at = Find(c.Order);
        if (at >= items.Count || !ReferenceEquals(items[at], c)) return;
        items.RemoveAt(at);
        if (c.Order <= lastOrder) cursor--;
    }

    /// <summary>Takes out every destroyed component (between passes).</summary>
    public void RemoveDestroyed() => items.RemoveAll(static c => c.IsDestroyed);

    // Where a component of that order stands, or would stand: the first with an order not below it.
    private int Find(long order)
    {
        int lo = 0, hi = items.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (items[mid].Order < order) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }
}
