namespace ResUpdate;

/// <summary>One manifest entry; its text form is a line of the update list.</summary>
[Serializable]
public class ResourceFile
{
    public uint id;
    [System.Text.Json.Serialization.JsonConverter(typeof(SharedNameConverter))]
    public string fileName = "";
    public string crc = "";
    public long size;

    public ResourceFile()
    {
    }

    public ResourceFile(string fileName, string crc)
    {
        this.fileName = fileName;
        this.crc = crc;
    }

    public override string ToString() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{fileName},{crc},{size}");
}
