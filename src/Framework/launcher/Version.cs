using Engine;

/// <summary>One version record: the decoded JSON object, or nothing when the text was not an object.</summary>
public class Version
{
    public Dictionary<string, object?>? info;

    public Version(string json)
    {
        info = Json.Decode(json) as Dictionary<string, object?>;
    }

    public string ToJson() => Json.Encode(info);

    /// <summary>The text under the key; numbers, lists, objects and null answer nothing.</summary>
    public string? GetInfo(string key)
    {
        if (info != null && info.TryGetValue(key, out var value))
        {
            return value as string;
        }

        return null;
    }

    public void SetInfo(string key, string value)
    {
        info ??= new Dictionary<string, object?>();
        info[key] = value;
    }

    public void RemoveInfo(string key) => info?.Remove(key);
}
