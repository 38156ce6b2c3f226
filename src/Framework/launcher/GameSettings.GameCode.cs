using System.Reflection;
using System.Reflection.PortableExecutable;
using System.Reflection.Metadata;
using Engine;
using ResUpdate;

public partial class GameSettings
{
    private const string GameCodeAsset = "Assembly-Vantix.dll";
    private const string GameCodeModule = "Assembly-Vantix";
    private const string MetadataListKey = "META_DATA_4_AOT_ASSEMBLIES";

    /// <summary>Last stage of the start-up: metadata (bundle mode), then the game code module and its entry.</summary>
    private void LoadMetadata()
    {
        if (!AppConst.bundleMode)
        {
            LoadDll();
            return;
        }

        LoadMetadataForAOTAssemblies(LoadDll);
    }

    /// <summary>Loads every listed metadata image at once; onDone runs after the last answer, whatever its result.</summary>
    private void LoadMetadataForAOTAssemblies(Action onDone)
    {
        const HomologousImageMode mode = HomologousImageMode.SuperSet;
        var list = LanguageManager.Instance.GetInitConfig(MetadataListKey);

        // An absent key means no metadata rather than one asset named ".dll".
        var names = list.Length == 0 ? [] : list.Split('#');
        var n = 0;
        var total = names.Length;
        if (total == 0)
        {
            onDone();
            return;
        }

        foreach (var name in names)
        {
            ResMgr.LoadAsset<TextAsset>(name + ".dll", asset =>
            {
                if (asset is null)
                {
                    ReleaseFault($"\"{name}.dll\" could not be loaded");
                    return;
                }

                var ret = HotUpdateRuntime.LoadMetadataForAOTAssembly(asset.Bytes, mode);
                Log.InfoFormat("LoadMetadataForAOTAssembly:{0}. mode:{1} ret:{2}", name, mode, ret);
                n++;
                if (n == total)
                {
                    onDone();
                }
            });
        }
    }

    private void LoadDll()
    {
        SetBar(0.4f);
        if (!AppConst.bundleMode)
        {
            var loaded = AppDomain.CurrentDomain.GetAssemblies().FirstOrDefault(a => a.GetName().Name == GameCodeModule);
            if (loaded is null)
            {
                ShowStartupFailure($"the code module \"{GameCodeModule}\" could not be found");
                return;
            }

            _codeLoaded = true;
            startApp(loaded);
            return;
        }

        ResMgr.LoadAsset<TextAsset>(GameCodeAsset, asset =>
        {
            if (asset is null)
            {
                ReleaseFault($"\"{GameCodeAsset}\" could not be loaded");
                return;
            }

            ResMgr.LoadAsset<TextAsset>(GameCodeAsset + GameCodeSignature.SignatureSuffix, signature =>
            {
                if (!IsSigned(asset.Bytes, signature?.Text))
                {
                    ReleaseFault($"\"{GameCodeAsset}\" has no valid signature");
                    return;
                }

                Assembly module;
                try
                {
                    module = HotUpdateRuntime.LoadAssembly(asset.Bytes);
                }
                catch (BadImageFormatException e)
                {
                    ReleaseFault($"\"{GameCodeAsset}\" could not be loaded ({e.Message})", e);
                    return;
                }

                _codeLoaded = true;

                // A process holds one build of a module name: a retry that brings a new build cannot replace the running one.
                if (module.ManifestModule.ModuleVersionId != ModuleVersionId(asset.Bytes))
                {
                    ShowStartupFailure($"another build of \"{module.GetName().Name}\" already runs in this process; restart the application to run the new one");
                    return;
                }

                startApp(module);
            });
        });
    }

    private static Guid ModuleVersionId(byte[] image)
    {
        using var reader = new PEReader(new MemoryStream(image, writable: false));
        var metadata = reader.GetMetadataReader();
        return metadata.GetGuid(metadata.GetModuleDefinition().Mvid);
    }

    /// <summary>
    /// Game code from the bundles may have been downloaded; it runs only with the publisher's signature, made with
    /// the shipped key or one the release statements rotated it to (<paramref name="pending"/>: of the update being installed).
    /// </summary>
    private static bool IsSigned(byte[] code, string? signature, ReleaseStatement? pending = null)
    {
        var publicKey = BuiltinResources.Load<TextAsset>(GameCodeSignature.PublicKeyResource);
        if (publicKey is null || signature is null)
        {
            BaseLogger.Error($"\"{GameCodeAsset}\" is not run: {(publicKey is null ? "the application has no signing key \"" + GameCodeSignature.PublicKeyResource + "\"" : "it has no signature")}.");
            return false;
        }

        if (!ReleaseTrust.CodeKeys(pending).Any(key => GameCodeSignature.Verify(code, signature, key)))
        {
            BaseLogger.Error($"\"{GameCodeAsset}\" is not run: its signature does not match the application's signing key.");
            return false;
        }

        return true;
    }

    /// <summary>Calls the game entry App.Launch; the game code module runs from here on.</summary>
    private void startApp(Assembly assembly)
    {
        SetBar(0.6f);
        var launch = assembly.GetType("App")?.GetMethod("Launch", BindingFlags.Public | BindingFlags.Static, Type.EmptyTypes);
        if (launch is null)
        {
            ReleaseFault($"App.Launch in \"{assembly.GetName().Name}\" could not be found");
            return;
        }

        ReleaseConfirmation.BeginLaunch(name => ReleaseFault($"the asset \"{name}\" could not be loaded"));
        try
        {
            launch.Invoke(null, null);
        }
        catch (TargetInvocationException e)
        {
            // Retry and repair start over from the version check, so a fixed release can replace the failing code.
            BaseLogger.Error($"App.Launch failed: {e.InnerException}");
            ReleaseFault($"App.Launch failed ({e.InnerException?.Message})", e.InnerException);
            return;
        }
        catch (Exception e) when (e is TypeLoadException or MissingMemberException or FileNotFoundException or BadImageFormatException)
        {
            // The module loaded, but code App.Launch needs did not bind: a missing type, member or dependency.
            BaseLogger.Error($"App.Launch could not run: {e}");
            ReleaseFault($"the code of \"{assembly.GetName().Name}\" could not be loaded ({e.Message})", e);
            return;
        }

        ReleaseConfirmation.Launched();
    }
}
