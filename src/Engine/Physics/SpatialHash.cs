/*
 * Broad lookup of colliders by cell, kept as linked lists in parallel arrays. Clear must run
 * before the first Insert, since it writes the -1 that ends each chain. Insert then files a
 * collider under its cells or in the large list, and readers walk from Head through Next until -1.
 * Different cells can share a bucket, so readers check an entry's cell with SameCell or EntryIn.
 */
using System.Numerics;

namespace QZ.Engine.Physics;

/// A uniform grid hashed into buckets: each collider is entered in every cell its bounds touch.
/// Colliders spanning very many cells go to a separate list tested against everything. Rebuilt
/// every fixed tick; arrays only grow, so a steady scene allocates nothing.
internal sealed class SpatialHash
{
    private const int MaxCellsPerAxis = 16;

    private int[] heads = new int[256];
    private int[] entryCollider = new int[256];
    private int[] entryNext = new int[256];
    private int[] entryX = new int[256];
    private int[] entryY = new int[256];
    private int entryCount;
    private int[] large = new int[16];
    private int largeCount;

    /// <summary>
    /// Changing this after inserts leaves stored entries on the old grid, so set it before a
    /// rebuild.
    /// </summary>
    public float CellSize { get; set; } = 2f;

    public int LargeCount => largeCount;

    public int Large(int i) => large[i];

    public int BucketCount => heads.Length;

    public int Head(int bucket) => heads[bucket];

    public int Next(int entry) => entryNext[entry];

    public int ColliderOf(int entry) => entryCollider[entry];

    public bool SameCell(int e1, int e2) => entryX[e1] == entryX[e2] && entryY[e1] == entryY[e2];

    public (int X, int Y) CellOfEntry(int entry) => (entryX[entry], entryY[entry]);

    public void Clear(int expectedEntries)
    {
        // Doubling from 256 keeps the length a power of two, which Bucket's mask needs: 300
        // expected entries give 1024 buckets.
        int want = 256;
        while (want < expectedEntries * 2)
        {
            want <<= 1;
        }

        if (heads.Length < want)
        {
            heads = new int[want];
        }

        Array.Fill(heads, -1);
        entryCount = 0;
        largeCount = 0;
    }

    /// <summary>
    /// Floor, not a plain cast, keeps cells even across zero: at size 2, -0.5 falls in cell -1, not
    /// 0.
    /// </summary>
    public int CellOf(float v) => (int)MathF.Floor(v / CellSize);

    public void Insert(int collider, Vector2 min, Vector2 max)
    {
        int x0 = CellOf(min.X), x1 = CellOf(max.X), y0 = CellOf(min.Y), y1 = CellOf(max.Y);
        // A difference of 15 is 16 cells and still hashed; 16 goes to the large list. IsLarge must
        // keep the same test.
        if (x1 - x0 >= MaxCellsPerAxis || y1 - y0 >= MaxCellsPerAxis)
        {
            if (largeCount == large.Length)
            {
                Array.Resize(ref large, large.Length * 2);
            }

            large[largeCount++] = collider;
            return;
        }
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                Add(collider, x, y);
            }
        }
    }

    public bool IsLarge(Vector2 min, Vector2 max) =>
        CellOf(max.X) - CellOf(min.X) >= MaxCellsPerAxis || CellOf(max.Y) - CellOf(min.Y) >= MaxCellsPerAxis;

    public int Bucket(int x, int y) => (int)((uint)(x * 73856093 ^ y * 19349663) & (uint)(heads.Length - 1));

    public bool EntryIn(int entry, int x, int y) => entryX[entry] == x && entryY[entry] == y;

    private void Add(int collider, int x, int y)
    {
        // The four entry arrays grow together, so one length check covers them.
        if (entryCount == entryCollider.Length)
        {
            int n = entryCount * 2;
            Array.Resize(ref entryCollider, n);
            Array.Resize(ref entryNext, n);
            Array.Resize(ref entryX, n);
            Array.Resize(ref entryY, n);
        }
        int b = Bucket(x, y);
        int e = entryCount++;
        entryCollider[e] = collider;
        entryX[e] = x;
        entryY[e] = y;
        // Link to the old head before replacing it, or the rest of the chain is lost.
        entryNext[e] = heads[b];
        heads[b] = e;
    }
}
