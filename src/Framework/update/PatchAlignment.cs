using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace ResUpdate;

/// <summary>
/// Finds where each segment of a new file lies in the old copy, so that the segment's patch can be made against
/// the old bytes around that place only. A segment keeps the previous segment's shift when most of a few probes
/// of its bytes are found there in the old copy; otherwise content-defined anchors (a gear hash over the last
/// 64 bytes, about one position in 8 KiB), indexed in the old copy the first time they are needed, vote for it.
/// </summary>
internal sealed class PatchAlignment
{
    // The top bits of the hash decide an anchor: with a gear hash they depend on the whole 64-byte window.
    private const ulong AnchorLimit = 1UL << (64 - 13);
    private const int Window = 64;
    private const int BlockSize = 4 << 20;

    // Blocks hashed at once; each holds one buffer, so the index costs this many blocks of memory at most.
    private static readonly int Parallelism = Math.Clamp(Environment.ProcessorCount, 1, 8);

    private const int Probes = 16;

    private static readonly ulong[] Gear = GearTable();

    private readonly SafeFileHandle _oldFile;
    private readonly long _oldLength;
    private readonly byte[] _probe = new byte[Window];
    private readonly Dictionary<long, int> _votes = [];

    // Hash of an anchor's window -> the old copy's position at the window's end; -1 when the hash occurs twice.
    private Dictionary<ulong, long>? _anchors;

    public PatchAlignment(SafeFileHandle oldFile, long oldLength)
    {
        _oldFile = oldFile;
        _oldLength = oldLength;
    }

    /// <summary>
    /// Indexes the anchors of the old copy, its blocks hashed in parallel: each block's hash starts the window's
    /// length before it, so every position gets the hash a single pass would give it.
    /// </summary>
    private static Dictionary<ulong, long> Index(SafeFileHandle oldFile, long oldLength)
    {
        var blocks = (int)((oldLength + BlockSize - 1) / BlockSize);
        var found = new List<(ulong Hash, long Position)>[blocks];
        Parallel.For(0, blocks, new ParallelOptions { MaxDegreeOfParallelism = Parallelism }, () => new byte[BlockSize + Window], (block, _, buffer) =>
        {
            var start = (long)block * BlockSize;
            var from = Math.Max(0, start - Window);
            var bytes = buffer.AsSpan(0, (int)(Math.Min(oldLength, start + BlockSize) - from));
            PatchSegments.ReadAt(oldFile, bytes, from);
            var anchors = new List<(ulong, long)>();
            Scan(bytes, (int)(start - from), (hash, at) => anchors.Add((hash, from + at)));
            found[block] = anchors;
            return buffer;
        }, _ => { });

        var index = new Dictionary<ulong, long>();
        foreach (var (hash, position) in found.SelectMany(anchors => anchors))
        {
            ref var indexed = ref CollectionsMarshal.GetValueRefOrAddDefault(index, hash, out var seen);
            indexed = seen ? -1 : position;
        }

        return index;
    }

    /// <summary>
    /// The shift from the new file to the old copy for the segment at <paramref name="start"/>: the previous one when
    /// the probes agree with it, else the one most of the segment's anchors agree on, else the previous one.
    /// </summary>
    public long Shift(ReadOnlySpan<byte> segment, long start, long previous)
    {
        if (Agrees(segment, start, previous))
        {
            return previous;
        }

        var anchors = _anchors ??= Index(_oldFile, _oldLength);
        _votes.Clear();
        Scan(segment, 0, (hash, at) =>
        {
            if (anchors.TryGetValue(hash, out var position) && position >= 0)
            {
                CollectionsMarshal.GetValueRefOrAddDefault(_votes, position - (start + at), out _)++;
            }
        });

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

    // Whether most of a few windows spread over the segment are in the old copy at the same place shifted by <paramref name="shift"/>.
    private bool Agrees(ReadOnlySpan<byte> segment, long start, long shift)
    {
        if (segment.Length < Window)
        {
            return false;
        }

        var agreeing = 0;
        for (var probe = 0; probe < Probes; probe++)
        {
            var at = (int)((long)probe * (segment.Length - Window) / (Probes - 1));
            var old = start + at + shift;
            if (old >= 0 && old <= _oldLength - Window)
            {
                PatchSegments.ReadAt(_oldFile, _probe, old);
                agreeing += segment.Slice(at, Window).SequenceEqual(_probe) ? 1 : 0;
            }
        }

        return agreeing * 2 > Probes;
    }

    // Hands on each anchor at or after <paramref name="from"/>: its window's hash and the position of the window's last byte.
    private static void Scan(ReadOnlySpan<byte> bytes, int from, Action<ulong, int> anchor)
    {
        ref var gear = ref MemoryMarshal.GetArrayDataReference(Gear);
        ulong hash = 0;
        for (var i = 0; i < bytes.Length; i++)
        {
            hash = (hash << 1) + Unsafe.Add(ref gear, bytes[i]);
            if (hash < AnchorLimit && i >= from)
            {
                anchor(hash, i);
            }
        }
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
