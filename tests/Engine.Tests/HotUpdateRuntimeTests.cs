/*
 * Checks the two ways HotUpdateRuntime takes assembly bytes: as metadata for an assembly, which
 * yields an error code and an entry in MetadataAssemblies, and as code to run, which yields an
 * Assembly or throws. The same set of broken images goes through both. Metadata entries vanish
 * with an engine reset, but a loaded module stays in the process, so the tests that need it share
 * one lazy load.
 */
using Tests.Shared;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Text;
using Engine;

namespace Engine.Tests;

public sealed class HotUpdateRuntimeTests : Sandbox
{
    // A module loaded into the default context stays for the life of the process, so it is loaded once.
    private static readonly Lazy<Assembly> HotModule = new(() => HotUpdateRuntime.LoadAssembly(HotModuleBytes()));

    /// <summary>
    /// The file the running engine was loaded from, so its module id agrees with the one in the
    /// process.
    /// </summary>
    private static byte[] EngineImage() => File.ReadAllBytes(typeof(HotUpdateRuntime).Assembly.Location);

    private static byte[] HotModuleBytes() => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "HotModule.dll"));

    /// <summary>
    /// Broken inputs from nothing at all to nearly plausible: the truncated case keeps 400 bytes of
    /// a real image, and the last has the two-byte DOS signature and 126 zero bytes with no PE
    /// header after them.
    /// </summary>
    public static TheoryData<string, byte[]?> BadImages => new()
    {
        { "absent", null },
        { "empty", [] },
        { "text", Encoding.UTF8.GetBytes("not an assembly at all") },
        { "truncated", EngineImage()[..400] },
        { "dos header only", [(byte)'M', (byte)'Z', .. new byte[126]] },
    };

    [Theory]
    [MemberData(nameof(BadImages))]
    public void Bytes_that_are_no_assembly_image_are_refused_in_both_modes(string kind, byte[]? image)
    {
        Assert.Equal(LoadImageErrorCode.BAD_IMAGE_FORMAT, HotUpdateRuntime.LoadMetadataForAOTAssembly(image, HomologousImageMode.SuperSet));
        Assert.Equal(LoadImageErrorCode.BAD_IMAGE_FORMAT, HotUpdateRuntime.LoadMetadataForAOTAssembly(image, HomologousImageMode.Consistent));
        // A refused image must leave no entry; kind names the failing case in the message.
        Assert.True(HotUpdateRuntime.MetadataAssemblies.Count == 0, kind);
    }

    [Fact]
    public void A_valid_image_registers_once_under_its_assembly_name_until_the_engine_resets()
    {
        Assert.Equal(LoadImageErrorCode.OK, HotUpdateRuntime.LoadMetadataForAOTAssembly(EngineImage(), HomologousImageMode.SuperSet));
        Assert.Equal(["Engine"], HotUpdateRuntime.MetadataAssemblies);

        // The second attempt uses the other mode and is refused all the same, because the entry
        // goes by assembly name.
        Assert.Equal(LoadImageErrorCode.HOMOLOGOUS_ASSEMBLY_HAS_LOADED, HotUpdateRuntime.LoadMetadataForAOTAssembly(EngineImage(), HomologousImageMode.Consistent));

        EngineRuntime.Reset();
        Assert.Empty(HotUpdateRuntime.MetadataAssemblies);
        Assert.Equal(LoadImageErrorCode.OK, HotUpdateRuntime.LoadMetadataForAOTAssembly(EngineImage(), HomologousImageMode.Consistent));
    }

    [Fact]
    public void The_consistent_mode_wants_the_very_assembly_the_process_runs_while_the_superset_mode_takes_any()
    {
        var notLoaded = Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), "Microsoft.VisualBasic.Core.dll");
        // Guards the precondition: if something had loaded this assembly, the lookup below would
        // find it and the expected code would be wrong.
        Assert.DoesNotContain(AppDomain.CurrentDomain.GetAssemblies(), a => a.GetName().Name == "Microsoft.VisualBasic.Core");
        var otherBuild = WithChangedModuleId(EngineImage());

        // Consistent mode looks for a loaded assembly of that name first and then compares the
        // build, so a missing assembly and a different build give different codes.
        Assert.Equal(LoadImageErrorCode.AOT_ASSEMBLY_NOT_FIND, HotUpdateRuntime.LoadMetadataForAOTAssembly(File.ReadAllBytes(notLoaded), HomologousImageMode.Consistent));
        Assert.Equal(LoadImageErrorCode.UNMATCH_IMAGE, HotUpdateRuntime.LoadMetadataForAOTAssembly(otherBuild, HomologousImageMode.Consistent));
        Assert.Empty(HotUpdateRuntime.MetadataAssemblies);

        // Succeeds because the refusals above registered nothing; otherwise the changed engine
        // image would be reported as already loaded.
        Assert.Equal(LoadImageErrorCode.OK, HotUpdateRuntime.LoadMetadataForAOTAssembly(File.ReadAllBytes(notLoaded), HomologousImageMode.SuperSet));
        Assert.Equal(LoadImageErrorCode.OK, HotUpdateRuntime.LoadMetadataForAOTAssembly(otherBuild, HomologousImageMode.SuperSet));
    }

    [Fact]
    public void An_unknown_mode_is_refused_and_the_mode_names_are_the_ones_logged()
    {
        // C# does not check a cast to an enum, so a number without a mode can arrive here and must
        // be refused even with a valid image.
        Assert.Equal(LoadImageErrorCode.INVALID_HOMOLOGOUS_MODE, HotUpdateRuntime.LoadMetadataForAOTAssembly(EngineImage(), (HomologousImageMode)7));
        // Pins the member name, since renaming it would change the logged text.
        Assert.Equal("SuperSet", HomologousImageMode.SuperSet.ToString());
        Assert.Equal(0, (int)LoadImageErrorCode.OK);
    }

    [Fact]
    public void A_module_loaded_from_bytes_runs_on_the_engine_already_loaded_once_and_cannot_take_metadata()
    {
        var module = HotModule.Value;
        Assert.Equal("HotModule", module.GetName().Name);
        Assert.Equal("", module.Location);

        var entry = module.GetType("ModuleEntry", throwOnError: true)!;
        Assert.Equal("HotModule on Engine", entry.GetMethod("Describe")!.Invoke(null, null));
        var spawned = entry.GetMethod("Spawn")!.Invoke(null, ["from-module"]);
        // The object the module spawned is in this test's own scene, which shows that the module
        // bound to the engine already running and not to a second copy with its own static state.
        Assert.Same(spawned, SceneObject.FindInScene("from-module"));

        // The module was loaded as code at run time, so it is refused as a target for metadata.
        Assert.Equal(LoadImageErrorCode.HOMOLOGOUS_ONLY_SUPPORT_AOT_ASSEMBLY, HotUpdateRuntime.LoadMetadataForAOTAssembly(HotModuleBytes(), HomologousImageMode.SuperSet));
        // A newly read array still gives the same instance, so a repeated load goes by the
        // assembly and not by the array passed in.
        Assert.Same(module, HotUpdateRuntime.LoadAssembly(HotModuleBytes()));
    }

    [Theory]
    [MemberData(nameof(BadImages))]
    public void Loading_bytes_that_are_no_assembly_image_as_code_fails_clearly(string kind, byte[]? image)
    {
        // Null and empty input must end in this same exception type too.
        var error = Assert.Throws<BadImageFormatException>(() => HotUpdateRuntime.LoadAssembly(image));
        Assert.StartsWith("The code module is not a managed assembly image:", error.Message);
        Assert.NotEmpty(kind);
    }

    // The same assembly as another build of it: only the module's identity differs.
    private static byte[] WithChangedModuleId(byte[] image)
    {
        // The module version id is a GUID stored in the image as the same 16 bytes ToByteArray
        // returns, so a plain search finds it.
        var mvid = typeof(HotUpdateRuntime).Assembly.ManifestModule.ModuleVersionId.ToByteArray();
        var copy = (byte[])image.Clone();
        var at = copy.AsSpan().IndexOf(mvid);
        Assert.True(at >= 0);
        // Flips the bits of one byte, which is sure to change the id and leaves the image's length
        // and layout intact.
        copy[at] ^= 0xFF;
        return copy;
    }
}
