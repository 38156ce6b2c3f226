using Engine;
using ResMgr;

namespace ResUpdate;

/// <summary>
/// Checks the game code an update is about to install, before anything is moved or the version record is saved:
/// when the downloaded files bring the code, its signature or the configuration, the code read as it will be after
/// the merge must carry the publisher's signature. Rejected bundles are deleted, so the next check fetches a fixed
/// release even under the same version.
/// </summary>
public static class StagedCode
{
    /// <summary>
    /// True when the staged files leave <paramref name="codeAsset"/> as <paramref name="isSigned"/> accepts it
    /// (or bring none of it); otherwise the downloaded bundles of the code and the configuration are deleted.
    /// </summary>
    public static bool IsSigned(string codeAsset, string signatureAsset, Func<byte[], string?, bool> isSigned)
    {
        var staged = BaseUtil.DownloadDirectory;
        var configName = AppConst.ResListABs + AppConst.ExtName;
        if (!AppConst.bundleMode || StagedAsset<RuntimeResConfig, RuntimeResConfig>(staged, configName, "abList", c => c) is not { } config)
        {
            return true;
        }

        var codeBundle = config.GetABName(codeAsset);
        var signatureBundle = config.GetABName(signatureAsset);
        var downloaded = new[] { codeBundle, signatureBundle }.Where(b => b.Length > 0 && File.Exists(staged + b)).Distinct().ToList();
        if (downloaded.Count == 0 && !File.Exists(staged + configName))
        {
            return true;
        }

        var code = StagedAsset<TextAsset, byte[]>(staged, codeBundle, codeAsset, a => [.. a.Bytes]);
        var signature = StagedAsset<TextAsset, string>(staged, signatureBundle, signatureAsset, a => a.Text);
        if (code is not null && isSigned(code, signature))
        {
            return true;
        }

        foreach (var bundle in downloaded.Append(configName).Where(b => File.Exists(staged + b)))
        {
            File.Delete(staged + bundle);
        }

        return false;
    }

    /// <summary>
    /// Reads an asset from the bundle where it will be after the merge (downloaded, else installed, else
    /// shipped) and keeps what <paramref name="take"/> copies out of it before the bundle closes.
    /// </summary>
    private static TResult? StagedAsset<TAsset, TResult>(string staged, string bundleName, string assetName, Func<TAsset, TResult> take)
        where TAsset : Asset
        where TResult : class
    {
        var path = bundleName.Length == 0
            ? null
            : new[] { staged, AppConst.PersistentDataPath, AppConst.StreamPath }.Select(dir => dir + bundleName).FirstOrDefault(File.Exists);
        var bundle = path is null ? null : AssetBundle.LoadFromFile(path);
        try
        {
            return bundle?.LoadAsset<TAsset>(assetName) is { } asset ? take(asset) : null;
        }
        catch (InvalidDataException e)
        {
            BaseLogger.Error($"{path}: {e.Message}", e);
            return null;
        }
        finally
        {
            bundle?.Unload(true);
        }
    }
}
