using System.Globalization;

/// <summary>
/// A caption holding one number. Each value is formatted once and kept, so a round that shows the same
/// scores, seconds and lives again allocates nothing in its frames.
/// </summary>
public sealed class NumberCaption(string key)
{
    private readonly Dictionary<int, string> _texts = [];
    private string? _format;

    public string For(int value)
    {
        // A change of language brings another format: the kept texts belong to the old one.
        var format = Captions.Of(key);
        if (!ReferenceEquals(format, _format))
        {
            _texts.Clear();
            _format = format;
        }

        if (!_texts.TryGetValue(value, out var text))
        {
            text = string.Format(CultureInfo.InvariantCulture, format, value);
            _texts[value] = text;
        }

        return text;
    }
}
