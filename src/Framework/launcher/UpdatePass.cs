using ResUpdate;

/// <summary>
/// One pass of the resource update: the plan it fetches, each file's size, CRC and bytes received, and how many
/// of its files have ended. A retry makes a new pass, so no pass reads the counters of the one before.
/// </summary>
public sealed class UpdatePass
{
    private int _ended;
    private int _succeeded;
    private long _receivedBytes;

    public UpdatePass(ResourceUpdatePlan plan)
    {
        Plan = plan;
        foreach (var file in plan.downloadFiles)
        {
            Sizes[file.fileName] = file.size;
            Crcs[file.fileName] = file.crc;
            Received[file.fileName] = 0;
        }
    }

    public ResourceUpdatePlan Plan { get; }

    /// <summary>Each file to download by name (a repeated name is one download, so it counts once in files and bytes).</summary>
    public Dictionary<string, double> Sizes { get; } = [];

    public Dictionary<string, string> Crcs { get; } = [];

    /// <summary>Bytes received so far of each file.</summary>
    public Dictionary<string, long> Received { get; } = [];

    /// <summary>Bytes received so far over all files, kept as a running total so a report costs the same for any number of files.</summary>
    public long ReceivedBytes => _receivedBytes;

    /// <summary>Records a file's bytes received so far; a restarted file may report fewer than before.</summary>
    public void FileReceived(string name, long received)
    {
        Received.TryGetValue(name, out var before);
        Received[name] = received;
        _receivedBytes += received - before;
    }

    /// <summary>True once every file of the pass has ended and each one succeeded.</summary>
    public bool Succeeded => _ended == Sizes.Count && _succeeded == _ended;

    /// <summary>Counts a file as ended; true for the last one, when the pass is complete.</summary>
    public bool FileEnded(bool ok)
    {
        _ended++;
        if (ok)
        {
            _succeeded++;
        }

        return _ended == Sizes.Count;
    }
}
