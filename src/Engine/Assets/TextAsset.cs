using System.Text;

namespace Engine;

/// <summary>Text or raw bytes, such as a table, a configuration or a code module.</summary>
public sealed class TextAsset : Asset
{
    private byte[] _bytes;

    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        _bytes = bytes;
    }

    public TextAsset(string name, string text)
        : this(name, Encoding.UTF8.GetBytes(text))
    {
    }

    public byte[] Bytes => _bytes;

    /// <summary>The bytes as UTF-8, without a leading byte-order mark.</summary>
    public string Text
    {
        get
        {
            var span = _bytes.AsSpan();
            if (span.StartsWith(Encoding.UTF8.Preamble))
            {
                span = span[Encoding.UTF8.Preamble.Length..];
            }

            return Encoding.UTF8.GetString(span);
        }
    }

    protected override void OnUnload() => _bytes = [];
}
