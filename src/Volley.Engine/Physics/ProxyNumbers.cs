namespace Volley.Engine.Physics;

/// <summary>
/// The numbers the physics library's broad phase would give its shapes, worked out without its
/// tree. That tree numbers its nodes from a free list, shapes and the branch nodes above them
/// alike: a shape added takes the node on top of the list, and the branch made to hold it (when
/// the tree was not empty) the next one; a shape removed gives back its branch (when it was not
/// alone in the tree), then its own node, which goes on top. A shape that moves gives back its
/// branch and takes it again at once, so moves change no numbers. So a shape's number depends only
/// on the order shapes came and went, never on where they stood, and the list can be kept as a
/// stack of the shapes' numbers with a mark where a branch node lies.
/// </summary>
internal sealed class ProxyNumbers
{
    private const int Branch = -1;

    private readonly Stack<int> free = new();
    private int fresh;
    private int count;

    /// <summary>Shapes numbered now.</summary>
    public int Count => count;

    /// <summary>The number the next shape added gets.</summary>
    public int Add()
    {
        int id = Take();
        if (id == Branch) throw new InvalidOperationException("the broad phase's numbering lost step with the library's: a branch node came up for a shape");
        if (count > 0) Take(); // the branch that holds the new shape
        count++;
        return id;
    }

    /// <summary>Gives back a shape's number (and, where it was not alone, its branch's).</summary>
    public void Remove(int id)
    {
        if (count > 1) free.Push(Branch);
        free.Push(id);
        count--;
    }

    private int Take() => free.Count > 0 ? free.Pop() : fresh++;
}
