namespace Engine;

/// <summary>A handle of a Java object: methods are called by name, arguments converted to Java values.</summary>
public class AndroidJavaObject
{
    public AndroidJavaObject(IJavaObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        Target = target;
    }

    public IJavaObject Target { get; }

    public string ClassName => Target.ClassName;

    public void Call(string methodName, params object?[]? args) => JavaCall.Run(Target, methodName, args, JavaType.Void, isStatic: false);

    public T Call<T>(string methodName, params object?[]? args) => JavaCall.Run<T>(Target, methodName, args, isStatic: false);

    /// <summary>Calls a static method of the object's class.</summary>
    public void CallStatic(string methodName, params object?[]? args) => JavaCall.Run(Target, methodName, args, JavaType.Void, isStatic: true);

    public T CallStatic<T>(string methodName, params object?[]? args) => JavaCall.Run<T>(Target, methodName, args, isStatic: true);

    public T GetStatic<T>(string fieldName) => JavaCall.GetStatic<T>(Target, fieldName);

    public override string ToString() => $"AndroidJavaObject({ClassName})";
}
