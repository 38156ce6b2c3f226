namespace Engine;

/// <summary>Keeps the body and decodes it, off the frame loop, into a texture named after the URL's file.</summary>
public sealed class DownloadHandlerTexture : DownloadHandler
{
    public Texture2D? texture { get; private set; }

    internal override void Process(byte[] body, string url) =>
        texture = Texture2D.Decode(Path.GetFileNameWithoutExtension(url.Split('?', '#')[0]), body);

    internal override void Release()
    {
        base.Release();
        texture = null;
    }
}
