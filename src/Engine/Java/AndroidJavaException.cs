namespace Engine;

/// <summary>An error raised on the Java side of the bridge, with the Java exception's text.</summary>
public sealed class AndroidJavaException : Exception
{
    public AndroidJavaException(string message)
        : base(message)
    {
    }

    /// <summary>The error of a call whose name and argument types match no method of the class.</summary>
    public static AndroidJavaException NoSuchMethod(string className, string methodName, IReadOnlyList<JavaValue> args, JavaType result, bool isStatic) =>
        new($"java.lang.NoSuchMethodError: no {(isStatic ? "static" : "non-static")} method with name='{methodName}' signature='{JavaValue.Signature(args, result)}' in class L{ClassPath(className)};");

    public static AndroidJavaException NoSuchField(string className, string fieldName, JavaType type) =>
        new($"java.lang.NoSuchFieldError: no static field with name='{fieldName}' signature='{JavaValue.Descriptor(type)}' in class L{ClassPath(className)};");

    public static AndroidJavaException ClassNotFound(string className) => new($"java.lang.ClassNotFoundException: {className}");

    private static string ClassPath(string className) => className.Replace('.', '/');
}
