namespace Engine;

/// <summary>A handle of a Java class, found by its dotted name: its static fields and methods.</summary>
public sealed class AndroidJavaClass
{
    private readonly IJavaObject _class;

    /// <summary>Finds the class; a name the bridge does not know raises <see cref="AndroidJavaException"/>.</summary>
    public AndroidJavaClass(string className)
    {
        ArgumentNullException.ThrowIfNull(className);
        _class = JavaBridge.FindClass(className) ?? throw AndroidJavaException.ClassNotFound(className);
    }

    public string ClassName => _class.ClassName;

    public T GetStatic<T>(string fieldName) => JavaCall.GetStatic<T>(_class, fieldName);

    public void CallStatic(string methodName, params object?[]? args) => JavaCall.Run(_class, methodName, args, JavaType.Void, isStatic: true);

    public T CallStatic<T>(string methodName, params object?[]? args) => JavaCall.Run<T>(_class, methodName, args, isStatic: true);
}
