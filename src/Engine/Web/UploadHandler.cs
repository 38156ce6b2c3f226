namespace Engine;

/// <summary>The body a web request sends, with its content type.</summary>
public sealed class UploadHandler : IDisposable
{
    public UploadHandler(byte[] data, string? contentType)
    {
        ArgumentNullException.ThrowIfNull(data);
        this.data = data;
        this.contentType = contentType;
    }

    public byte[]? data { get; private set; }

    public string? contentType { get; set; }

    public void Dispose() => data = null;
}
