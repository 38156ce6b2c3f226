/*
 * Generates hostile file names and holds the name check, the update plan and the download call to
 * one independent yardstick, Inside. The first property tests BaseUtil.IsContainedFileName
 * directly, the second puts the names in a manifest and asks for a plan, the third tries to
 * download the refused ones. The layout supplies the directories behind AppConst.
 */
using CsCheck;
using Engine;
using Update.Tests.Support;
using static Update.Tests.Support.ResourceLayout;

namespace Update.Tests.Properties;

/// <summary>Whatever names a manifest holds, nothing outside the resource directory is requested or written.</summary>
public sealed class UpdateListProperties : IDisposable
{
    private const string ServerBase = "http://127.0.0.1:9/game/Android/";

    private static readonly Gen<string> Segment = Gen.OneOf(
        Gen.Const(".."), Gen.Const("."), Gen.Const(""), Gen.Const("~exres"), Gen.Const("C:"),
        Gen.String[Gen.Char["ab.~%2eE\\:?#"], 1, 5]);

    /// <summary>
    /// Joins one to four parts, so a rooted ".." and "ab" give "/../ab", and empty parts give
    /// doubled slashes.
    /// </summary>
    private static readonly Gen<string> Name = Gen.Select(Gen.Bool, Segment.Array[1, 4])
        .Select((rooted, segments) => (rooted ? "/" : "") + string.Join('/', segments));

    private readonly ResourceLayout layout = new();

    public void Dispose() => layout.Dispose();

    /// <summary>
    /// Resolves the name against both local directories and the server address, and all must hold.
    /// For "../x" the download path climbs out of downLoad/ and the URL becomes /game/x, so the
    /// result is false.
    /// </summary>
    private static bool Inside(string name)
    {
        var downloads = Path.GetFullPath(AppConst.PersistentDataPath + "downLoad/");
        var installed = Path.GetFullPath(AppConst.PersistentDataPath);
        var url = new Uri(ServerBase + name).AbsoluteUri;
        return Path.GetFullPath(downloads + name).StartsWith(downloads, StringComparison.Ordinal)
            && Path.GetFullPath(installed + name).StartsWith(installed, StringComparison.Ordinal)
            && url.StartsWith(ServerBase, StringComparison.Ordinal)
            && !url[ServerBase.Length..].Split('/').Any(s => s is "." or ".." or "%2e%2e" or "%2E%2E");
    }

    /// <summary>
    /// Checks one direction: an accepted name must be inside, while refusing a harmless name does
    /// not fail.
    /// </summary>
    [Fact]
    public void EveryAcceptedNameStaysBelowTheServerAndTheLocalDirectories() =>
        Name.Sample(name => Assert.True(!BaseUtil.IsContainedFileName(name) || Inside(name), name), iter: 20000);

    [Fact]
    public void TheListEitherRefusesTheManifestNamingEveryEscapingNameOrListsOnlyNamesInside()
    {
        WriteManifest(ShippedManifestPath);
        // Runs on one thread because each sample overwrites the same new manifest.
        Name.Array[1, 6].Sample(
            names =>
            {
                WriteManifest(NewManifestPath, names.Select(n => (n, "1")).ToArray());
                var refused = names.Where(n => !BaseUtil.IsContainedFileName(n)).ToHashSet();
                try
                {
                    var plan = BaseUtil.GetHotFixResourcePlan(true, "~exres");
                    Assert.Empty(refused);
                    // Cuts at the second comma from the end, so "a/b,1,100" leaves "a/b", and a
                    // comma within the name would not shorten it.
                    Assert.All(plan.downloads, line => Assert.True(Inside(line[..line.LastIndexOf(',', line.LastIndexOf(',') - 1)])));
                    Assert.All(plan.installs.Concat(plan.removals), name => Assert.True(Inside(name), name));
                }
                catch (UpdateListException e)
                {
                    Assert.Equal(refused, e.Names.ToHashSet());
                    Assert.DoesNotContain(names, n => !Inside(n) && !refused.Contains(n));
                    Assert.All(e.Names, n => Assert.Contains(n, e.Message));
                }
            },
            iter: 300,
            threads: 1);
    }

    [Fact]
    public void ADownloadOfAnEscapingNameIsRefusedAtOnceWithALogLine()
    {
        using var log = new CaptureLogSink();
        Name.Where(n => !BaseUtil.IsContainedFileName(n)).Sample(
            name =>
            {
                // Starts as null, which Assert.False rejects too, so the callback must have run
                // with false before the call returned.
                bool? finished = null;
                BaseUtil.ResourceDownload(name, ServerBase, 10, "1", null, ok => finished = ok);
                Assert.False(finished);
                Assert.Contains(log.Messages(LogType.Error), m => m.Contains($"\"{name}\" leaves the resource directory", StringComparison.Ordinal));
            },
            iter: 300);
        Assert.False(Directory.Exists(AppConst.PersistentDataPath + "downLoad"));
    }
}
