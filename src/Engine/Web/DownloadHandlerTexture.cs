namespace Engine;

/// <summary>Keeps the body and decodes it, off the frame loop, into a texture named after the URL's file.</summary>
public sealed class DownloadHandlerTexture : DownloadHandler
{
    public Texture2D? texture { get; private set; }

    // Already off the frame loop: the pixels are decoded here, so damaged pixel data fails the request, not a later draw.
    internal override void Process(byte[] body, string url)
    {
        var decoded = Texture2D.Decode(Path.GetFileNameWithoutExtension(url.Split('?', '#')[0]), body);
        _ = decoded.Pixels;
        texture = decoded;
    }

    internal override void Release()
    {
        base.Release();
        texture = null;
    }
}
