using System.Runtime.ExceptionServices;

namespace Engine;

/// <summary>A picture's pixels decoding on a pool thread; the outcome, pixels or the decoder's error, is kept for the first reader.</summary>
internal sealed class PixelDecoding : IThreadPoolWorkItem
{
    private readonly object _gate = new();
    private Func<byte[]>? _decode;
    private byte[]? _pixels;
    private ExceptionDispatchInfo? _error;
    private bool _finished;

    private PixelDecoding(Func<byte[]> decode) => _decode = decode;

    public static PixelDecoding Start(Func<byte[]> decode)
    {
        var decoding = new PixelDecoding(decode);
        ThreadPool.UnsafeQueueUserWorkItem(decoding, preferLocal: false);
        return decoding;
    }

    /// <summary>Waits for the decoder; its error is raised again here, with its own stack.</summary>
    public byte[] Result()
    {
        lock (_gate)
        {
            while (!_finished)
            {
                Monitor.Wait(_gate);
            }
        }

        _error?.Throw();
        return _pixels!;
    }

    void IThreadPoolWorkItem.Execute()
    {
        try
        {
            _pixels = _decode!();
        }
        catch (Exception e)
        {
            _error = ExceptionDispatchInfo.Capture(e);
        }
        finally
        {
            _decode = null;
            lock (_gate)
            {
                _finished = true;
                Monitor.PulseAll(_gate);
            }
        }
    }
}
