/*
 * Builds tiny assemblies in memory as raw bytes, which RollbackReleases packs in place of the
 * sample's code module. Each public method supplies only the IL body of App.Launch, and Emit wraps
 * it in an assembly and saves it.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace Crash.Tests.Support;

/// <summary>Game code modules of broken releases: an App.Launch that throws, or one that ends the process at once.</summary>
internal static class EmittedCode
{
    public static byte[] Throwing(string moduleName) => Emit(moduleName, il =>
    {
        il.Emit(OpCodes.Ldstr, "the broken build");
        il.Emit(OpCodes.Newobj, typeof(InvalidOperationException).GetConstructor([typeof(string)])!);
        il.Emit(OpCodes.Throw);
    });

    public static byte[] FailingFast(string moduleName) => Emit(moduleName, il =>
    {
        il.Emit(OpCodes.Ldstr, "the broken build ends the process");
        il.Emit(OpCodes.Call, typeof(Environment).GetMethod(nameof(Environment.FailFast), [typeof(string)])!);
        // FailFast does not return, but the IL body still has to end in an instruction that leaves
        // the method.
        il.Emit(OpCodes.Ret);
    });

    private static byte[] Emit(string moduleName, Action<ILGenerator> body)
    {
        var assembly = new PersistedAssemblyBuilder(new AssemblyName(moduleName), typeof(object).Assembly);
        var module = assembly.DefineDynamicModule(moduleName);
        // Abstract plus sealed is how a C# static class looks in metadata.
        var app = module.DefineType("App", TypeAttributes.Public | TypeAttributes.Abstract | TypeAttributes.Sealed | TypeAttributes.Class);
        body(app.DefineMethod("Launch", MethodAttributes.Public | MethodAttributes.Static, typeof(void), Type.EmptyTypes).GetILGenerator());
        // The type must be created before the assembly is saved.
        app.CreateType();
        using var image = new MemoryStream();
        assembly.Save(image);
        return image.ToArray();
    }
}
