/*
 * Collects log lines in a list guarded by one lock, because Log may call Write from several
 * threads. By default the constructor registers the sink with Log, and Dispose ends that
 * registration while the entries stay readable.
 */
namespace Engine;

/// <summary>Keeps every line in memory so tests can read what was logged.</summary>
public sealed class CaptureLogSink : ILogSink, IDisposable
{
    private readonly object _gate = new();
    private readonly List<LogEntry> _entries = [];

    public CaptureLogSink(bool register = true)
    {
        // With false, only direct calls to Write add entries.
        if (register)
        {
            Log.AddSink(this);
        }
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_gate)
            {
                // The copy lets callers enumerate without the lock while other threads go on
                // writing.
                return _entries.ToArray();
            }
        }
    }

    public IEnumerable<string> Messages(LogType type) => Entries.Where(e => e.Type == type).Select(e => e.Message);

    public bool Contains(string fragment) => Entries.Any(e => e.Message.Contains(fragment, StringComparison.Ordinal));

    public void Clear()
    {
        lock (_gate)
        {
            _entries.Clear();
        }
    }

    public void Write(LogType type, string message)
    {
        lock (_gate)
        {
            _entries.Add(new LogEntry(type, message));
        }
    }

    public void Dispose() => Log.RemoveSink(this);
}

public readonly record struct LogEntry(LogType Type, string Message);
