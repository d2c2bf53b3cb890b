using System.Numerics;
using Jitter2.LinearMath;

namespace Pathblade.Runtime.Physics;

// The colliders of the world binned by where their boxes lie, made once per shape version, so that many small
// searches in one frame (every character gathering what its probes may meet) cost a look into a few bins each
// instead of a walk down the engine's tree each.
public sealed partial class PhysicsWorld
{
    /// <summary>Width of a bin on the ground plane (units).</summary>
    const float BinSize = 2f;
    /// <summary>Bins in the table; cells of the plane share them by hash.</summary>
    const int BinCount = 1024;
    /// <summary>A box over more cells than this is kept apart and tested by every search.</summary>
    const int MaxCellsPerBox = 16;
    /// <summary>A search over more cells than this is not worth it: the caller searches the world instead.</summary>
    const int MaxSearchCells = 64;

    /// <summary>
    /// Bins are filled for a shape version only when the last one saw at least this many searches per collider of the
    /// world: filling costs about half a tree search per collider and saves about half of one per search, so a level
    /// of many colliders and few characters searches the tree instead.
    /// </summary>
    const float SearchesPerColliderForBins = 0.5f;

    int binsVersion = -1;
    bool binsFilled;

    /// <summary>Searches at this shape version are answered from the bins (not the engine's tree).</summary>
    internal bool BinsInUse => binsFilled && binsVersion == engineChanges;
    int searchesThisVersion;
    readonly int[] binHeads = new int[BinCount];
    // One entry per collider put in a bin: which collider (an index into binned) and the next entry of the bin.
    int[] entryItem = new int[256];
    int[] entryNext = new int[256];
    int entryCount;
    Collider[] binned = new Collider[128];
    JBoundingBox[] binnedBoxes = new JBoundingBox[128];
    int[] binnedSeen = new int[128];
    int binnedCount;
    int[] wide = new int[16];
    int wideCount;
    int searchStamp;

    /// <summary>
    /// The colliders whose boxes in the broad phase overlap the box (triggers too), in no promised order: every
    /// collider a ray inside the box can meet while <see cref="ShapeVersion"/> stays as it is now. Returns -1 when it
    /// cannot tell without changing the world or without leaving some out: colliders waiting to enter the world, a box
    /// over a wide area, a full buffer.
    /// </summary>
    /// <remarks>With few searches for the world's size the engine's tree answers instead of the bins.</remarks>
    internal int GatherNear(Vector3 min, Vector3 max, Collider[] results)
    {
        if (!(min.X <= max.X && min.Y <= max.Y && min.Z <= max.Z) || !float.IsFinite(min.X + min.Y + min.Z + max.X + max.Y + max.Z)) return -1;
        if (freshColliders.Count > 0 || freshBodies.Count > 0) return -1;
        int x0 = Cell(min.X), x1 = Cell(max.X), z0 = Cell(min.Z), z1 = Cell(max.Z);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxSearchCells) return -1;
        if (binsVersion != engineChanges)
        {
            bool worth = searchesThisVersion >= colliders.Count * SearchesPerColliderForBins;
            searchesThisVersion = 0;
            if (worth) FillBins();
            else
            {
                EmptyBins();
                binsVersion = engineChanges;
            }
        }
        searchesThisVersion++;
        if (!binsFilled)
        {
            // The tree's own search: the same colliders, in its order. A full buffer may have left some out.
            int found = OverlapBounds(min, max, results, AllLayers);
            return found >= results.Length ? -1 : found;
        }
        if (++searchStamp == int.MaxValue)
        {
            searchStamp = 1;
            Array.Clear(binnedSeen);
        }
        var box = new JBoundingBox(JitterMath.J(min), JitterMath.J(max));
        int count = 0;
        for (int i = 0; i < wideCount; i++)
            if (!Take(wide[i], in box, results, ref count)) return -1;
        for (int x = x0; x <= x1; x++)
        for (int z = z0; z <= z1; z++)
            for (int e = binHeads[Bin(x, z)]; e >= 0; e = entryNext[e])
                if (!Take(entryItem[e], in box, results, ref count)) return -1;
        return count;
    }

    /// <summary>Adds the collider if its box meets the search box and it is not in yet; false once the buffer is full.</summary>
    bool Take(int item, in JBoundingBox box, Collider[] results, ref int count)
    {
        if (binnedSeen[item] == searchStamp) return true;
        binnedSeen[item] = searchStamp;
        if (JBoundingBox.Disjoint(binnedBoxes[item], box)) return true;
        if (count == results.Length) return false;
        // Stored through a reference: an element store into an array of a base type checks the object's type.
        ref var slot = ref results[count++];
        slot = binned[item];
        return true;
    }

    void FillBins()
    {
        EmptyBins();
        Array.Fill(binHeads, -1);
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            var shape = c.shape;
            if (shape == null) continue;
            var b = shape.WorldBoundingBox;
            int item = binnedCount++;
            if (item == binned.Length)
            {
                Array.Resize(ref binned, item * 2);
                Array.Resize(ref binnedBoxes, item * 2);
                Array.Resize(ref binnedSeen, item * 2);
            }
            ref var slot = ref binned[item];
            slot = c;
            binnedBoxes[item] = b;
            binnedSeen[item] = 0;
            var lo = JitterMath.V(b.Min);
            var hi = JitterMath.V(b.Max);
            if (!float.IsFinite(lo.X + lo.Z + hi.X + hi.Z))
            {
                AddWide(item);
                continue;
            }
            int x0 = Cell(lo.X), x1 = Cell(hi.X), z0 = Cell(lo.Z), z1 = Cell(hi.Z);
            if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > MaxCellsPerBox)
            {
                AddWide(item);
                continue;
            }
            for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                int e = entryCount++;
                if (e == entryItem.Length)
                {
                    Array.Resize(ref entryItem, e * 2);
                    Array.Resize(ref entryNext, e * 2);
                }
                int bin = Bin(x, z);
                entryItem[e] = item;
                entryNext[e] = binHeads[bin];
                binHeads[bin] = e;
            }
        }
        searchStamp = 0;
        binsVersion = engineChanges;
        binsFilled = true;
    }

    /// <summary>Lets go of the binned colliders: bins out of use (or of a scene gone) keep none of them alive.</summary>
    void EmptyBins()
    {
        Array.Clear(binned, 0, binnedCount);
        binnedCount = 0;
        entryCount = 0;
        wideCount = 0;
        binsFilled = false;
    }

    void AddWide(int item)
    {
        if (wideCount == wide.Length) Array.Resize(ref wide, wideCount * 2);
        wide[wideCount++] = item;
    }

    /// <summary>
    /// Room for the bins of a scene's colliders, made at load so that filling them later grows nothing: twice what the
    /// scene starts with, for what it spawns as it goes.
    /// </summary>
    void MakeBinRoom()
    {
        EmptyBins();
        int n = 2 * colliders.Count;
        if (binned.Length < n)
        {
            int size = Math.Max(n, binned.Length * 2);
            Array.Resize(ref binned, size);
            Array.Resize(ref binnedBoxes, size);
            Array.Resize(ref binnedSeen, size);
        }
        // Most boxes lie over one to four cells.
        if (entryItem.Length < 4 * n)
        {
            int size = Math.Max(4 * n, entryItem.Length * 2);
            Array.Resize(ref entryItem, size);
            Array.Resize(ref entryNext, size);
        }
    }

    static int Cell(float v) => (int)MathF.Floor(Math.Clamp(v / BinSize, -1e9f, 1e9f));

    static int Bin(int x, int z) => (int)((uint)(x * 73856093 ^ z * 19349663) % BinCount);
}
