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

    /// <summary>The entry a line of the update list stands for: its name, CRC text and size joined by ",".</summary>
    public static ResourceFile Parse(string line)
    {
        var sizeAt = line.LastIndexOf(',');
        var crcAt = sizeAt > 0 ? line.LastIndexOf(',', sizeAt - 1) : -1;
        if (crcAt < 0)
        {
            throw new FormatException("not a line of the update list: " + line);
        }

        var size = long.Parse(line.AsSpan(sizeAt + 1), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture);
        return new ResourceFile(line[..crcAt], line[(crcAt + 1)..sizeAt]) { size = size };
    }

    public override string ToString() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{fileName},{crc},{size}");
}
