using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace ResUpdate;

/// <summary>
/// Finds where each segment of a new file lies in the old copy, so that the segment's patch can be made against
/// the old bytes around that place only. Content-defined anchors (a gear hash over the last 64 bytes, about one
/// position in 8 KiB) are indexed in the old copy; a segment's anchors vote for the shift to the old copy.
/// </summary>
internal sealed class PatchAlignment
{
    // The top bits of the hash decide an anchor: with a gear hash they depend on the whole 64-byte window.
    private const int AnchorShift = 64 - 13;
    private const int BlockSize = 1 << 20;

    private static readonly ulong[] Gear = GearTable();

    // Hash of an anchor's window -> the old copy's position at the window's end; -1 when the hash occurs twice.
    private readonly Dictionary<ulong, long> _anchors = [];
    private readonly Dictionary<long, int> _votes = [];

    private PatchAlignment()
    {
    }

    /// <summary>Indexes the anchors of the old copy, read in blocks.</summary>
    public static PatchAlignment Index(SafeFileHandle oldFile, long oldLength)
    {
        var alignment = new PatchAlignment();
        var buffer = new byte[BlockSize];
        ulong hash = 0;
        for (long start = 0; start < oldLength; start += BlockSize)
        {
            var block = buffer.AsSpan(0, (int)Math.Min(BlockSize, oldLength - start));
            PatchSegments.ReadAt(oldFile, block, start);
            for (var i = 0; i < block.Length; i++)
            {
                hash = (hash << 1) + Gear[block[i]];
                if (hash >> AnchorShift == 0)
                {
                    ref var position = ref CollectionsMarshal.GetValueRefOrAddDefault(alignment._anchors, hash, out var seen);
                    position = seen ? -1 : start + i;
                }
            }
        }

        return alignment;
    }

    /// <summary>
    /// The shift from the new file to the old copy that most of the segment's anchors agree on, or
    /// <paramref name="previous"/> when none of them occurs once in the old copy.
    /// </summary>
    public long Shift(ReadOnlySpan<byte> segment, long start, long previous)
    {
        _votes.Clear();
        ulong hash = 0;
        for (var i = 0; i < segment.Length; i++)
        {
            hash = (hash << 1) + Gear[segment[i]];
            if (hash >> AnchorShift == 0 && _anchors.TryGetValue(hash, out var position) && position >= 0)
            {
                CollectionsMarshal.GetValueRefOrAddDefault(_votes, position - (start + i), out _)++;
            }
        }

        var best = previous;
        var most = 0;
        foreach (var (shift, count) in _votes)
        {
            if (count > most)
            {
                (best, most) = (shift, count);
            }
        }

        return best;
    }

    // Fixed values (SplitMix64 from a fixed seed), so the same files always give the same patch.
    private static ulong[] GearTable()
    {
        var table = new ulong[256];
        var state = 0x9E3779B97F4A7C15UL;
        for (var i = 0; i < table.Length; i++)
        {
            state += 0x9E3779B97F4A7C15UL;
            var z = state;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            table[i] = z ^ (z >> 31);
        }

        return table;
    }
}
