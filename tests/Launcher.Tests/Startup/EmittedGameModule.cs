using System.Reflection;
using System.Reflection.Emit;
using Engine;

namespace Launcher.Tests.Startup;

/// <summary>Small game code modules made for a test: an App.Launch that throws, or one that only logs.</summary>
internal static class EmittedGameModule
{
    public static byte[] Throwing(string moduleName, string message) => Emit(moduleName, il =>
    {
        il.Emit(OpCodes.Ldstr, message);
        il.Emit(OpCodes.Newobj, typeof(InvalidOperationException).GetConstructor([typeof(string)])!);
        il.Emit(OpCodes.Throw);
    });

    public static byte[] Logging(string moduleName, string line) => Emit(moduleName, il =>
    {
        il.Emit(OpCodes.Ldstr, line);
        il.Emit(OpCodes.Call, typeof(Log).GetMethod(nameof(Log.Info), [typeof(object)])!);
        il.Emit(OpCodes.Ret);
    });

    /// <summary>An App.Launch that only calls <paramref name="method"/>, a static method without arguments.</summary>
    public static byte[] Calling(string moduleName, MethodInfo method) => Emit(moduleName, il =>
    {
        il.Emit(OpCodes.Call, method);
        il.Emit(OpCodes.Ret);
    });

    /// <summary>A module whose entry type is not named App, so the launcher finds no App.Launch.</summary>
    public static byte[] WithoutEntry(string moduleName) => Emit(moduleName, il => il.Emit(OpCodes.Ret), typeName: "NotTheApp");

    private static byte[] Emit(string moduleName, Action<ILGenerator> body, string typeName = "App")
    {
        var assembly = new PersistedAssemblyBuilder(new AssemblyName(moduleName), typeof(object).Assembly);
        var module = assembly.DefineDynamicModule(moduleName);
        var app = module.DefineType(typeName, TypeAttributes.Public | TypeAttributes.Abstract | TypeAttributes.Sealed | TypeAttributes.Class);
        body(app.DefineMethod("Launch", MethodAttributes.Public | MethodAttributes.Static, typeof(void), Type.EmptyTypes).GetILGenerator());
        app.CreateType();
        using var image = new MemoryStream();
        assembly.Save(image);
        return image.ToArray();
    }
}
