/*
 * Turns the options into a finished release folder, or stops with the list of input problems
 * before the staging folder is created. Build gathers the errors of the option checks, the rules
 * and the source scan in one list and throws if it holds any. It then signs the code images,
 * writes bundles, patches and the release statement into staging, and moves the two release
 * folders to the output. The order is fixed by the data: signatures are packed as sources, the
 * manifest measures bundles already on disk, and patches and the statement are made from that
 * manifest. The methods share only the options and the progress sink; paths, lists and the
 * manifest are passed along.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Engine;
using Pack.Releases;
using Pack.Signing;
using ResMgr;
using ResUpdate;

namespace Pack.Build;

/// <summary>
/// Builds a release from resource sources: every bundle, the resource configuration bundle, the
/// manifest bundle and the version record, laid out for the file server and for the application.
/// It is built in a folder beside the output and moved into place only when complete.
/// </summary>
public sealed partial class ReleaseBuilder(ReleaseOptions options, IBuildProgress? progress = null)
{
    public const string PlatformFolder = "Android";
    public const string ConfigAssetName = "abList";
    public const string ManifestAssetName = "game";
    /// <summary>
    /// These names do two jobs: they are the folders moved into the output, and the only entries an
    /// existing output folder may already hold. A name added here must also be written below
    /// staging, or the move fails.
    /// </summary>
    private static readonly string[] ReleaseFolders = ["server", "app"];

    public ReleaseResult Build()
    {
        var errors = new List<string>();
        var sourceRoot = Path.GetFullPath(options.SourceRoot);
        var outDir = Path.GetFullPath(options.OutDir);
        var bases = CheckOptions(sourceRoot, outDir, errors);
        // The rules are read only when the options passed; otherwise an empty rule list makes the
        // scan find nothing. Problems in the rules themselves do not skip the scan, so one run can
        // report bad rules and bad sources together.
        var rules = errors.Count == 0 ? PackRules.Read(options.RulesFile, sourceRoot, errors) : [];
        var sources = SourceScan.Run(rules, sourceRoot, errors);
        // Code images need a decision, either a key or an explicit unsigned build. Only the first
        // image is named, since one option settles the matter for the whole release.
        if (options.SigningKeyFile is null && !options.Unsigned && sources.FirstOrDefault(IsCodeImage) is { } code)
        {
            errors.Add($"{code.ResourceName} is a code image and no --signing-key is given: the application refuses unsigned code "
                + "(sign it with --signing-key KEY, made by \"pack keygen\", or build it unsigned on purpose with --unsigned)");
        }

        if (errors.Count > 0)
        {
            throw new ReleaseBuildException(errors);
        }

        // An output of /tmp/rel is staged in /tmp/.rel.building- followed by 32 hex digits.
        // Sharing the parent keeps both on one volume, which Directory.Move needs, and the GUID
        // keeps two builds running at once out of each other's folder.
        var parent = Path.GetDirectoryName(outDir)!;
        Directory.CreateDirectory(parent);
        var staging = Path.Combine(parent, $".{Path.GetFileName(outDir)}.building-{Guid.NewGuid():N}");
        try
        {
            // Signing comes before packing because each signature is a source file of its own,
            // appended here to the scanned ones so that the bundles and the resource configuration
            // both include it.
            var signing = SignCode(staging, sources);
            var manifest = WriteRelease(staging, rules, [.. sources, .. signing.Signatures]);
            // The writer produces an index even for an empty patch list, so the call is skipped
            // without bases to leave no index behind.
            var patches = bases.Count > 0 ? ReleasePatches.Write(Path.Combine(staging, "server", PlatformFolder), manifest.files, bases) : [];
            // The public key is null exactly when no signing key was given. The BuiltinResources
            // folder it goes into was created by WriteRelease, so this step cannot come earlier.
            if (signing.PublicKeyPem is { } publicKey)
            {
                File.WriteAllText(Path.Combine(staging, "app", "BuiltinResources", GameCodeSignature.PublicKeyResource + ".txt"), publicKey);
                SignRelease(staging, manifest, bases);
            }

            MoveIntoPlace(staging, outDir);
            return new ReleaseResult(
                Path.Combine(outDir, "server", PlatformFolder),
                Path.Combine(outDir, "app", "StreamingAssets", PlatformFolder),
                Path.Combine(outDir, "app", "BuiltinResources"),
                [.. manifest.files.Select(f => f.fileName)],
                patches);
        }
        finally
        {
            // This runs after success too: by then staging still holds the signature files and any
            // previous release folders moved out of the output, and they go with it. After a
            // failure it removes the unfinished release. The check covers a build that failed
            // before the folder existed.
            if (Directory.Exists(staging))
            {
                Directory.Delete(staging, recursive: true);
            }
        }
    }

    /// <summary>
    /// Writes the release statement into the server folder and, for the release the application ships, beside its
    /// record. The sequence is the build's time in milliseconds and always above every base release's, so a later build
    /// (a rollback included) supersedes every earlier one, even one built on a base a moment before; the key chain carries on from the bases.
    /// </summary>
    private void SignRelease(string staging, ResourceFiles manifest, List<ServerRelease> bases)
    {
        // Bases without a statement read as null and are dropped by OfType. Of the rest the one
        // with the highest sequence counts, and with none left the result is null.
        var earlier = bases.Select(b => ReleaseSigner.Read(b.PlatformDir)).OfType<ReleaseStatement>().MaxBy(s => s.Sequence);
        var now = DateTimeOffset.UtcNow;
        // With the clock at 1000 and the highest base at 1500 the sequence is 1501; with the base
        // at 900 it is 1000. Without an earlier statement the clock alone decides.
        var sequence = Math.Max(now.ToUnixTimeMilliseconds(), (earlier?.Sequence ?? 0) + 1);
        var privateKey = File.ReadAllText(options.SigningKeyFile!);
        // The chain is copied into a new list before anything is appended, so the statement read
        // from the base keeps its own. It comes from the highest base only; the chains of other
        // bases are not merged in.
        var keys = (earlier?.Keys ?? []).ToList();
        if (options.RotateFromKeyFile is { } previous)
        {
            // The link from the previous key to the new one goes last, behind the links inherited
            // from the base. CheckOptions has already made sure that both files hold private keys.
            keys.Add(ReleaseSigner.Rotate(File.ReadAllText(previous), privateKey));
        }

        var expires = options.ExpiresDays is { } days ? now.AddDays(days) : (DateTimeOffset?)null;
        // The statement covers the manifest's files, so it is signed once they are final. The
        // returned envelope is stored in the application folder byte for byte.
        var envelope = ReleaseSigner.Sign(Path.Combine(staging, "server", PlatformFolder), manifest.files, privateKey, sequence, expires, keys);
        File.WriteAllBytes(Path.Combine(staging, "app", "BuiltinResources", ReleaseStatement.BuiltinName + ".txt"), envelope);
    }

    /// <summary>Adds what is wrong with the options to <paramref name="errors"/>; returns the base releases, opened once for both the check and the patches.</summary>
    private List<ServerRelease> CheckOptions(string sourceRoot, string outDir, List<string> errors)
    {
        if (!Directory.Exists(sourceRoot))
        {
            errors.Add($"source folder {sourceRoot} does not exist");
        }

        // The second branch reads the key file only after the first found it present, so a missing
        // file gives one clear message and not an exception.
        if (options.SigningKeyFile is { } keyFile && !File.Exists(keyFile))
        {
            errors.Add($"signing key {keyFile} does not exist (make one with \"pack keygen\")");
        }
        else if (options.SigningKeyFile is { } key && !GameCodeSignature.IsPrivateKeyPem(File.ReadAllText(key)))
        {
            errors.Add($"signing key {key} is not a private key in PEM form (make one with \"pack keygen\"; the public key only goes into the application)");
        }

        // The conditions are ordered so that the file is read last, once a signing key is given
        // and the previous key is known to exist. Rotation without a new key is refused because
        // there would be nothing to rotate to.
        if (options.RotateFromKeyFile is { } previous
            && (options.SigningKeyFile is null || !File.Exists(previous) || !GameCodeSignature.IsPrivateKeyPem(File.ReadAllText(previous))))
        {
            errors.Add($"--rotate-from {previous} must be the previous private key in PEM form, with the new key as --signing-key");
        }

        // A missing value does not match the pattern, so no expiry passes; 0 and negative numbers
        // are refused.
        if (options.ExpiresDays is <= 0)
        {
            errors.Add($"--expires {options.ExpiresDays} must be a number of days above 0");
        }

        if (File.Exists(outDir))
        {
            errors.Add($"output {outDir} is a file; choose an empty or new folder");
        }

        if (IsInside(outDir, sourceRoot))
        {
            errors.Add($"output folder {outDir} is inside the source folder {sourceRoot}; the next build would pack the release itself");
        }

        // A base that cannot be opened is left out of the list but recorded as an error, so Build
        // throws before a shortened list could be used for patches or for the sequence.
        var bases = new List<ServerRelease>();
        foreach (var baseDir in options.BaseDirs ?? [])
        {
            try
            {
                bases.Add(ServerRelease.Open(baseDir));
            }
            catch (ReleaseFolderException e)
            {
                errors.Add("base release: " + e.Message);
            }
        }

        if (!File.Exists(options.RulesFile))
        {
            errors.Add($"rules file {options.RulesFile} does not exist");
        }

        // "7" and "1.0.0" match; "1.", ".5" and "v1.0" do not.
        var versionForm = VersionPattern().IsMatch(options.Version);
        if (!versionForm)
        {
            errors.Add($"version \"{options.Version}\" must be decimal integers separated by \".\", such as 1.0.0");
        }

        var urlForm = Uri.TryCreate(options.ResUrl, UriKind.Absolute, out var url) && (url.Scheme == Uri.UriSchemeHttp || url.Scheme == Uri.UriSchemeHttps);
        if (!urlForm)
        {
            errors.Add($"resource URL \"{options.ResUrl}\" must be an absolute http or https URL");
        }

        // The launcher check runs on the same bytes WriteRelease will store, so what is checked is
        // what ships. It waits until version and URL are well formed, since otherwise it would
        // only repeat those errors in other words.
        if (versionForm && urlForm && LauncherRecordCheck.Refusal(VersionRecord()) is { } refusal)
        {
            errors.Add($"version \"{options.Version}\": {refusal}");
        }

        if (options.Unsigned && options.SigningKeyFile is not null)
        {
            errors.Add("--unsigned and --signing-key exclude each other: give the key to sign the code images, or --unsigned to ship them unsigned");
        }

        // An existing output passes when it is empty or holds nothing but the release folders,
        // which are then replaced. Anything else is listed in the error, because it would stay
        // behind next to the new release.
        if (Directory.Exists(outDir))
        {
            var foreign = Directory.EnumerateFileSystemEntries(outDir)
                .Select(Path.GetFileName)
                .Where(name => !ReleaseFolders.Contains(name))
                .ToList();
            if (foreign.Count > 0)
            {
                errors.Add($"output folder {outDir} holds more than a release ({string.Join(", ", foreign)}); choose an empty or new folder");
            }
        }

        return bases;
    }

    /// <summary>
    /// Decides by the relative path from the folder to the path. Seen from /a/src, /a/src/out gives
    /// "out" and is inside, /a/src gives "." and counts as inside, and /a/out gives "../out" and is
    /// outside. On Windows a path on another drive comes back rooted, which also means outside.
    /// </summary>
    private static bool IsInside(string path, string folder)
    {
        var relative = Path.GetRelativePath(folder, path);
        return relative == "." || (!relative.StartsWith("..", StringComparison.Ordinal) && !Path.IsPathRooted(relative));
    }

    /// <summary>
    /// Writes the server files first and then copies them to the application layout. The returned
    /// manifest lists the bundles in rule order followed by the configuration bundle; the manifest
    /// bundle and the version record are not in it.
    /// </summary>
    private ResourceFiles WriteRelease(string staging, IReadOnlyList<BundleRule> rules, IReadOnlyList<SourceFile> sources)
    {
        var serverDir = Path.Combine(staging, "server", PlatformFolder);
        // The 4 stands for the steps after the bundles: configuration, manifest, version record
        // and application layout. With 3 rules the total is 7, the steps report 0 to 6, and the
        // last report gives 7 of 7. A new step must raise this number.
        var total = rules.Count + 4;
        var done = 0;
        var manifestFiles = new List<string>();
        foreach (var rule in rules)
        {
            progress?.Report("bundle " + rule.Bundle, done++, total);
            var writer = new AssetBundleWriter();
            // Matching on the bundle name also picks up the signatures made by SignCode, which
            // carry the bundle of their code image.
            foreach (var source in sources.Where(s => s.Bundle == rule.Bundle))
            {
                writer.AddSourceFile(source.FullPath);
            }

            var fileName = rule.Bundle + RuntimeResConfig.ExtName;
            writer.Write(Path.Combine(serverDir, fileName));
            manifestFiles.Add(fileName);
        }

        progress?.Report("resource configuration", done++, total);
        var configFile = AppConst.ResListABs + AppConst.ExtName;
        var configBundle = new AssetBundleWriter();
        configBundle.AddDataAsset(BuildConfig(rules, sources));
        configBundle.Write(Path.Combine(serverDir, configFile));
        manifestFiles.Add(configFile);

        progress?.Report("manifest", done++, total);
        // The manifest reads checksum and size from the files, so every bundle it lists must be
        // written by now.
        var manifest = BuildManifest(serverDir, manifestFiles);
        var manifestBundle = new AssetBundleWriter();
        manifestBundle.AddDataAsset(manifest);
        manifestBundle.Write(Path.Combine(serverDir, AppConst.FILES));

        progress?.Report("version record", done++, total);
        var versionRecord = VersionRecord();
        File.WriteAllBytes(Path.Combine(serverDir, AppConst.GameVersionFile), versionRecord);

        progress?.Report("application layout", done++, total);
        var streamingDir = Path.Combine(staging, "app", "StreamingAssets", PlatformFolder);
        // The application gets the listed files plus the manifest bundle. Its version record goes
        // to BuiltinResources as version.txt instead.
        foreach (var file in manifestFiles.Append(AppConst.FILES))
        {
            var target = Path.Combine(streamingDir, file);
            // File.Copy creates no folders, so a file name that contains one needs it made here
            // first. The copy also refuses to overwrite, so a name listed twice stops the build.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(Path.Combine(serverDir, file), target);
        }

        var builtinDir = Path.Combine(staging, "app", "BuiltinResources");
        Directory.CreateDirectory(builtinDir);
        File.WriteAllBytes(Path.Combine(builtinDir, "version.txt"), versionRecord);
        progress?.Report("done", total, total);
        return manifest;
    }

    /// <summary>Writes a signature text asset beside every code image, into the same bundle and directory.</summary>
    private (List<SourceFile> Signatures, string? PublicKeyPem) SignCode(string staging, IReadOnlyList<SourceFile> sources)
    {
        if (options.SigningKeyFile is null)
        {
            return ([], null);
        }

        var privateKey = File.ReadAllText(options.SigningKeyFile);
        var signatures = new List<SourceFile>();
        foreach (var code in sources.Where(IsCodeImage))
        {
            // The signature is made over the raw bytes of the code image. Its file lies under
            // staging's "signatures" folder, which is never moved to the output; it ships only
            // inside the bundle.
            var name = code.ResourceName + GameCodeSignature.SignatureSuffix;
            var path = Path.Combine(staging, "signatures", code.Dir, name + ".txt");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, GameCodeSignature.Sign(File.ReadAllBytes(code.FullPath), privateKey));
            signatures.Add(new SourceFile(code.Bundle, code.Dir, path, name, "txt", AssetKind.Text));
        }

        // The public key is returned even when there was no code image to sign, so a build with a
        // key still signs its release statement.
        return (signatures, GameCodeSignature.PublicKeyPem(privateKey));
    }

    /// <summary>
    /// Looks at the resource name, not the extension, and matches case exactly: a name ending in
    /// ".DLL" is not taken for a code image.
    /// </summary>
    private static bool IsCodeImage(SourceFile source) => source.ResourceName.EndsWith(".dll", StringComparison.Ordinal);

    /// <summary>
    /// Builds a lookup nested by bundle, directory and extension, down to the resources in scan
    /// order with signatures last. A directory without sources still gets an entry, with an empty
    /// map.
    /// </summary>
    private static RuntimeResConfig BuildConfig(IReadOnlyList<BundleRule> rules, IReadOnlyList<SourceFile> sources)
    {
        var resInfos = new Dictionary<string, Dictionary<string, Dictionary<string, List<ResPathInfo>>>>();
        var resDepends = new Dictionary<string, string[]>();
        foreach (var rule in rules)
        {
            var directories = new Dictionary<string, Dictionary<string, List<ResPathInfo>>>();
            foreach (var dir in rule.Dirs)
            {
                var extensions = new Dictionary<string, List<ResPathInfo>>();
                foreach (var source in sources.Where(s => s.Bundle == rule.Bundle && s.Dir == dir))
                {
                    if (!extensions.TryGetValue(source.Extension, out var group))
                    {
                        extensions[source.Extension] = group = [];
                    }

                    group.Add(new ResPathInfo(source.ResourceName, source.Extension, dir, rule.Bundle));
                }

                directories[dir] = extensions;
            }

            resInfos[rule.Bundle] = directories;
            // Rules name their dependencies as bare bundles; the extension is added so that they
            // equal the file names WriteRelease uses.
            resDepends[rule.Bundle] = rule.Dependencies.Select(d => d + RuntimeResConfig.ExtName).ToArray();
        }

        var config = new RuntimeResConfig { Name = ConfigAssetName };
        config.Init(resInfos, resDepends);
        return config;
    }

    private ResourceFiles BuildManifest(string serverDir, IReadOnlyList<string> files)
    {
        var manifest = new ResourceFiles { Name = ManifestAssetName, version = options.Version };
        // Ids are positions in the list, starting at 0, so the order of the files decides them.
        for (var i = 0; i < files.Count; i++)
        {
            var path = Path.Combine(serverDir, files[i]);
            manifest.files.Add(new ResourceFile(files[i], FileToCRC32.GetFileCRC32(path))
            {
                id = (uint)i,
                size = new FileInfo(path).Length,
            });
        }

        return manifest;
    }

    /// <summary>
    /// The version record: {"version": ..., "resUrl": ...} and the update rules when given; the URL
    /// ends with "/" as the launcher appends to it.
    /// </summary>
    private byte[] VersionRecord()
    {
        var resUrl = options.ResUrl.EndsWith('/') ? options.ResUrl : options.ResUrl + "/";
        using var buffer = new MemoryStream();
        // The inner block disposes the writer, which flushes it, before the buffer is read;
        // without that the returned record could be cut short.
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("version", options.Version);
            writer.WriteString("resUrl", resUrl);
            if (options.UpdateRules?.ForceUpdateVersion is { } rows)
            {
                writer.WritePropertyName("forceUpdateVersion");
                rows.WriteTo(writer);
            }

            if (options.UpdateRules?.Process is { } process)
            {
                writer.WriteString("process", process);
            }

            writer.WriteEndObject();
        }

        return buffer.ToArray();
    }

    /// <summary>Swaps each release folder whole, so the output never shows a half-written release.</summary>
    private static void MoveIntoPlace(string staging, string outDir)
    {
        Directory.CreateDirectory(outDir);
        foreach (var folder in ReleaseFolders)
        {
            var current = Path.Combine(outDir, folder);
            if (Directory.Exists(current))
            {
                // Directory.Move fails when the target exists, so the old folder first steps aside
                // into staging, where Build's cleanup deletes it.
                Directory.Move(current, Path.Combine(staging, "previous-" + folder));
            }

            Directory.Move(Path.Combine(staging, folder), current);
        }
    }

    [GeneratedRegex(@"^\d+(\.\d+)*$")]
    private static partial Regex VersionPattern();
}
