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

    private static byte[] Emit(string moduleName, Action<ILGenerator> body)
    {
        var assembly = new PersistedAssemblyBuilder(new AssemblyName(moduleName), typeof(object).Assembly);
        var module = assembly.DefineDynamicModule(moduleName);
        var app = module.DefineType("App", TypeAttributes.Public | TypeAttributes.Abstract | TypeAttributes.Sealed | TypeAttributes.Class);
        body(app.DefineMethod("Launch", MethodAttributes.Public | MethodAttributes.Static, typeof(void), Type.EmptyTypes).GetILGenerator());
        app.CreateType();
        using var image = new MemoryStream();
        assembly.Save(image);
        return image.ToArray();
    }
}
