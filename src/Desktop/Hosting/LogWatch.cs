using Engine;

namespace Desktop;

/// <summary>Watches the engine's log for a line containing a text, colour tags left out; lines may come from any thread.</summary>
public sealed class LogWatch : ILogSink, IDisposable
{
    private readonly string _text;
    private volatile bool _seen;

    public LogWatch(string text)
    {
        _text = text;
        Log.AddSink(this);
    }

    public bool Seen => _seen;

    public void Write(LogType type, string message)
    {
        if (!_seen && ConsoleLogSink.Render(message, useColour: false).Contains(_text, StringComparison.Ordinal))
        {
            _seen = true;
        }
    }

    public void Dispose() => Log.RemoveSink(this);
}
