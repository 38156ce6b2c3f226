using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using Tests.Shared;

namespace Crash.Tests.Support;

/// <summary>
/// A private copy of the sample's application folder whose shipped version record points at one test
/// server, with the update scene without the Android handshake and splash. Files are hard links where
/// the disk allows.
/// </summary>
internal static partial class AppCopy
{
    /// <summary>Makes the copy; the scene to start, inside the copy's Scenes/.</summary>
    public static string Create(string directory, string resUrl)
    {
        var source = BuiltSample.App;
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(directory, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            if (OperatingSystem.IsWindows() || link(file, target) != 0)
            {
                File.Copy(file, target);
            }
        }

        var record = JsonNode.Parse(File.ReadAllText(BuiltSample.ShippedRecord))!;
        record["resUrl"] = resUrl;
        var shippedRecord = Path.Combine(directory, "BuiltinResources", "version.txt");
        File.Delete(shippedRecord);
        File.WriteAllText(shippedRecord, record.ToJsonString());

        var scene = JsonNode.Parse(File.ReadAllText(BuiltSample.StartScene))!;
        scene["objects"]![0]!["components"]![0]!["fields"]!["settingInfo"]!["isSDK"] = false;
        var scenePath = Path.Combine(directory, "Scenes", "Update.scene.json");
        File.WriteAllText(scenePath, scene.ToJsonString());
        return scenePath;
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int link(string oldpath, string newpath);
}
