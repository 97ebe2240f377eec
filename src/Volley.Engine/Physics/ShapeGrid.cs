using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Volley.Engine.Physics;

/// <summary>
/// The shapes of a group that never touch one another (a volley's balls), kept in square cells
/// instead of a tree: a shape that moves out of its fattened box takes its new box and changes the
/// cells it is filed under, which costs the same however many shapes there are, where a tree
/// takes it out and puts it back in at a cost that grows with the tree. Nothing in the group
/// ever looks for its own kind; shapes of other groups look here for the ones whose fattened
/// boxes overlap theirs, cell by cell. Each shape's fattened box is made exactly as the physics
/// library's tree makes it, so the same shapes are found.
/// </summary>
internal sealed class ShapeGrid
{
    private const float CellSize = 1f;

    /// <summary>Cells across, either way, beyond which a box is filed with the oversized ones.</summary>
    private const int MostCellsAcross = 16;

    private const int Buckets = 1 << 10;

    // Cells are filed by a hash of their place; a bucket may hold shapes of several cells, which
    // the overlap test sorts out. An entry is a shape's number with the filing it belongs to: a
    // shape filed again (or taken out) only counts up its filing, and entries of an older one
    // are dropped as they are met, so that taking a shape out of a crowded cell costs nothing.
    private readonly long[][] buckets = new long[Buckets][];
    private readonly int[] bucketCounts = new int[Buckets];

    /// <summary>Entries a bucket holds before it grows: all made with the grid, so that filing allocates nothing in play.</summary>
    private const int BucketRoom = 64;

    public ShapeGrid()
    {
        for (int i = 0; i < Buckets; i++) buckets[i] = new long[BucketRoom];
    }

    // Shapes whose box spans too many cells to file, looked at by every search.
    private readonly List<int> oversized = [];

    // Every shape of the grid, for the searches that look at all of them.
    private readonly List<int> members = new(ShapeRoom);

    // For each shape's number: its fattened box, the cells it is filed under, and where it stands
    // among the members (-1 when not in the grid).
    // Made with room for a level's shapes, so that a volley's first flight grows nothing.
    private const int ShapeRoom = 1024;
    private AABB[] boxes = new AABB[ShapeRoom];
    private int[] cellX0 = new int[ShapeRoom], cellY0 = new int[ShapeRoom], cellX1 = new int[ShapeRoom], cellY1 = new int[ShapeRoom];
    private int[] memberAt = Filled(ShapeRoom);
    private int[] filing = new int[ShapeRoom];

    // Marks for searches that must report a shape once although it is filed in several cells.
    private int[] seenAt = new int[ShapeRoom];
    private int search;

    public int Count => members.Count;

    private static int[] Filled(int n)
    {
        var a = new int[n];
        Array.Fill(a, -1);
        return a;
    }

    /// <summary>The fattened box the library's tree gives a box added to it.</summary>
    public static AABB FattenAdded(AABB aabb)
    {
        var r = new AVector2(Settings.AABBExtension, Settings.AABBExtension);
        var b = aabb;
        b.LowerBound = aabb.LowerBound - r;
        b.UpperBound = aabb.UpperBound + r;
        return b;
    }

    /// <summary>The fattened box the library's tree gives a box moved out of its old one by <paramref name="displacement"/>.</summary>
    public static AABB FattenMoved(AABB aabb, AVector2 displacement)
    {
        var b = aabb;
        var r = new AVector2(Settings.AABBExtension, Settings.AABBExtension);
        b.LowerBound = b.LowerBound - r;
        b.UpperBound = b.UpperBound + r;
        var d = Settings.AABBMultiplier * displacement;
        if (d.X < 0.0f) b.LowerBound.X += d.X;
        else b.UpperBound.X += d.X;
        if (d.Y < 0.0f) b.LowerBound.Y += d.Y;
        else b.UpperBound.Y += d.Y;
        return b;
    }

    public void GetFatAABB(int id, out AABB aabb) => aabb = boxes[id];

    /// <summary>Files a shape under its fattened box.</summary>
    public void Add(int id, AABB fat)
    {
        Grow(id);
        boxes[id] = fat;
        memberAt[id] = members.Count;
        members.Add(id);
        File(id);
    }

    public void Remove(int id)
    {
        Unfile(id);
        int at = memberAt[id];
        int last = members[^1];
        members[at] = last;
        memberAt[last] = at;
        members.RemoveAt(members.Count - 1);
        memberAt[id] = -1;
    }

    /// <summary>
    /// As the library's tree moves a shape: nothing while the new box lies within the fattened
    /// one, else a new fattened box. True when the shape took a new box.
    /// </summary>
    public bool Move(int id, ref AABB aabb, AVector2 displacement)
    {
        if (boxes[id].Contains(ref aabb)) return false;
        var fat = FattenMoved(aabb, displacement);
        int x0 = Cell(fat.LowerBound.X), y0 = Cell(fat.LowerBound.Y), x1 = Cell(fat.UpperBound.X), y1 = Cell(fat.UpperBound.Y);
        if (x0 == cellX0[id] && y0 == cellY0[id] && x1 == cellX1[id] && y1 == cellY1[id])
        {
            boxes[id] = fat;
            return true;
        }
        Unfile(id);
        boxes[id] = fat;
        File(id);
        return true;
    }

    /// <summary>Adds to <paramref name="into"/> each shape whose fattened box overlaps <paramref name="aabb"/>; a shape may come more than once.</summary>
    public void Search(ref AABB aabb, ref int[] into, ref int count)
    {
        int x0 = Cell(aabb.LowerBound.X), y0 = Cell(aabb.LowerBound.Y), x1 = Cell(aabb.UpperBound.X), y1 = Cell(aabb.UpperBound.Y);
        if (Oversized(x0, y0, x1, y1))
        {
            for (int i = 0; i < members.Count; i++) Take(members[i], ref aabb, ref into, ref count);
            return;
        }
        for (int i = 0; i < oversized.Count; i++) Take(oversized[i], ref aabb, ref into, ref count);
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                int b = Bucket(x, y);
                var items = buckets[b];
                int n = bucketCounts[b], kept = 0;
                for (int i = 0; i < n; i++)
                {
                    long e = items[i];
                    int id = (int)(e >> 32);
                    if ((int)e != filing[id]) continue;
                    items[kept++] = e;
                    Take(id, ref aabb, ref into, ref count);
                }
                bucketCounts[b] = kept;
            }
        }
    }

    private void Take(int id, ref AABB aabb, ref int[] into, ref int count)
    {
        if (!AABB.TestOverlap(ref boxes[id], ref aabb)) return;
        if (count == into.Length) Array.Resize(ref into, into.Length * 2);
        into[count++] = id;
    }

    /// <summary>Starts a search that reports each shape once: <see cref="FirstTime"/> tells.</summary>
    public void BeginOnce()
    {
        if (++search == int.MaxValue)
        {
            Array.Clear(seenAt);
            search = 1;
        }
    }

    public bool FirstTime(int id)
    {
        if (seenAt[id] == search) return false;
        seenAt[id] = search;
        return true;
    }

    /// <summary>Every shape of the grid, in no particular order.</summary>
    public IReadOnlyList<int> Members => members;

    /// <summary>Every fattened box moved by <paramref name="offset"/> (the world's origin shifted), the cells made again.</summary>
    public void Shift(AVector2 offset)
    {
        for (int i = 0; i < members.Count; i++) Unfile(members[i]);
        for (int i = 0; i < members.Count; i++)
        {
            int id = members[i];
            boxes[id].LowerBound -= offset;
            boxes[id].UpperBound -= offset;
            File(id);
        }
    }

    private static int Cell(float v)
    {
        float c = MathF.Floor(v / CellSize);
        // Far off, or not a number: the outermost cells (the overlap test decides).
        if (!(c > -1e6f)) return -1_000_000;
        if (c > 1e6f) return 1_000_000;
        return (int)c;
    }

    private static bool Oversized(int x0, int y0, int x1, int y1) =>
        (long)x1 - x0 >= MostCellsAcross || (long)y1 - y0 >= MostCellsAcross;

    private static int Bucket(int x, int y) => (int)(((uint)x * 73856093u ^ (uint)y * 19349663u) & (Buckets - 1));

    private void File(int id)
    {
        var b = boxes[id];
        int x0 = Cell(b.LowerBound.X), y0 = Cell(b.LowerBound.Y), x1 = Cell(b.UpperBound.X), y1 = Cell(b.UpperBound.Y);
        cellX0[id] = x0;
        cellY0[id] = y0;
        cellX1[id] = x1;
        cellY1[id] = y1;
        if (Oversized(x0, y0, x1, y1))
        {
            oversized.Add(id);
            return;
        }
        long entry = ((long)id << 32) | (uint)filing[id];
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                int k = Bucket(x, y);
                var items = buckets[k];
                if (bucketCounts[k] == items.Length)
                {
                    // Full: drop the entries of older filings first, and grow only if that is not enough.
                    int kept = 0;
                    for (int i = 0; i < items.Length; i++)
                        if ((int)items[i] == filing[(int)(items[i] >> 32)]) items[kept++] = items[i];
                    bucketCounts[k] = kept;
                    if (kept == items.Length) Array.Resize(ref buckets[k], items.Length * 2);
                }
                buckets[k][bucketCounts[k]++] = entry;
            }
        }
    }

    private void Unfile(int id)
    {
        if (Oversized(cellX0[id], cellY0[id], cellX1[id], cellY1[id])) oversized.Remove(id);
        filing[id]++;
    }

    private void Grow(int id)
    {
        if (id < boxes.Length) return;
        int size = Math.Max(id + 1, boxes.Length * 2);
        int old = memberAt.Length;
        Array.Resize(ref boxes, size);
        Array.Resize(ref cellX0, size);
        Array.Resize(ref cellY0, size);
        Array.Resize(ref cellX1, size);
        Array.Resize(ref cellY1, size);
        Array.Resize(ref memberAt, size);
        Array.Resize(ref seenAt, size);
        Array.Resize(ref filing, size);
        Array.Fill(memberAt, -1, old, size - old);
    }
}
