using System.Text;

namespace Engine;

/// <summary>Keeps a web request's response body in memory.</summary>
public class DownloadHandler
{
    public byte[]? data { get; private set; }

    /// <summary>The body decoded as UTF-8 (a leading byte-order mark dropped); null without a body.</summary>
    public string? text => data is null ? null : Encoding.UTF8.GetString(WithoutByteOrderMark(data));

    internal void Receive(byte[] body) => data = body;

    /// <summary>Turns a successful body into the handler's own result; off the frame loop, an <see cref="InvalidDataException"/> when it cannot.</summary>
    internal virtual void Process(byte[] body, string url)
    {
    }

    internal virtual void Release() => data = null;

    private static ReadOnlySpan<byte> WithoutByteOrderMark(byte[] bytes) =>
        bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? bytes.AsSpan(Encoding.UTF8.Preamble.Length) : bytes;
}
