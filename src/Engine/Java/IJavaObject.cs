namespace Engine;

/// <summary>An object on the Java side of the bridge, as the host provides it.</summary>
public interface IJavaObject
{
    /// <summary>The Java class name in dotted form, e.g. "com.example.MainActivity".</summary>
    string ClassName { get; }

    /// <summary>
    /// Runs a method by name with Java arguments and answers its result (<see cref="JavaValue.Void"/>
    /// for none). A name or argument list the class does not have raises <see cref="AndroidJavaException"/>.
    /// </summary>
    JavaValue Invoke(string methodName, IReadOnlyList<JavaValue> args, JavaType result, bool isStatic);

    /// <summary>Reads a static field of the class.</summary>
    JavaValue GetStatic(string fieldName, JavaType type) => throw AndroidJavaException.NoSuchField(ClassName, fieldName, type);
}
