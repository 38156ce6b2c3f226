using System.Globalization;
using System.Text;
using Engine;
using ResUpdate;

/// <summary>
/// Holds the shipped version record and the one downloaded by the last resource update, and
/// answers look-ups by key, preferring the downloaded record.
/// </summary>
public partial class VersionManager : Singleton<VersionManager>
{
    public const string VersionsFile = "version";

    private static readonly UTF8Encoding Utf8WithMark = new(encoderShouldEmitUTF8Identifier: true);

    public Version? externalVersion;
    public Version? internalVersion;

    private string VersionsFilePath => AppConst.PersistentDataPath + AppConst.GameVersionFile;

    public void Initialize() => InitVersions();

    public void InitVersions()
    {
        var path = VersionsFilePath;
        if (File.Exists(path))
        {
            try
            {
                // The UTF-8 reader skips the byte-order mark the file is written with.
                externalVersion = new Version(File.ReadAllText(path, Encoding.UTF8));

                // A damaged record would hide the shipped one and leave no server to update from: it is set aside.
                if (externalVersion.GetInfo("version") is null)
                {
                    Log.Error($"The downloaded version record {path} is not a JSON object with a text \"version\"; the shipped record is used.");
                    externalVersion = null;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error(e);
            }
        }

        try
        {
            var shipped = BuiltinResources.Load<TextAsset>(VersionsFile)
                ?? throw new FileNotFoundException($"the built-in text asset \"{VersionsFile}\" is missing");
            internalVersion = new Version(shipped.Text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Error(e);
        }
    }

    /// <summary>
    /// Saves the record after an update. The file is written before the record in memory changes, so a save
    /// that fails (a full disk) leaves the old record in both places.
    /// </summary>
    public void SaveVersion(string versionJson)
    {
        if (externalVersion == null && internalVersion == null)
        {
            return;
        }

        WriteVersionFile(versionJson);
        if (externalVersion != null)
        {
            externalVersion = new Version(versionJson);
        }
        else
        {
            internalVersion = new Version(versionJson);
        }
    }

    /// <summary>Writes the downloaded record aside and renames it over the old one, so a crash never leaves half a record.</summary>
    internal void WriteVersionFile(string versionJson)
    {
        var path = VersionsFilePath;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        FileUtil.ReplaceDurably(path, stream =>
        {
            stream.Write(Utf8WithMark.GetPreamble());
            stream.Write(Utf8WithMark.GetBytes(versionJson));
        });
    }

    public Version? GetLocalVersion() => externalVersion ?? internalVersion;

    /// <summary>Reads the shipped record only, even when a downloaded one exists.</summary>
    public string? GetLocalVersionInfo(string key) => internalVersion?.GetInfo(key);

    public string? GetVersionInfo(string key) => (externalVersion ?? internalVersion)?.GetInfo(key);

    /// <summary>
    /// 0 when every part is numerically equal, the 1-based position of the first differing part,
    /// or -1 when the part counts differ or a part is not a number. It does not tell which is newer.
    /// </summary>
    public static int VersionCompare(string ver1, string ver2)
    {
        var parts1 = ver1.Split('.');
        var parts2 = ver2.Split('.');
        if (parts1.Length != parts2.Length)
        {
            return -1;
        }

        for (var i = 0; i < parts1.Length; i++)
        {
            if (!int.TryParse(parts1[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var number1)
                || !int.TryParse(parts2[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var number2))
            {
                return -1;
            }

            if (number1 != number2)
            {
                return i + 1;
            }
        }

        return 0;
    }
}
