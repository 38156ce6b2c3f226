namespace Engine;

/// <summary>One call across the bridge: converts the arguments, runs the method, checks and converts its result.</summary>
internal static class JavaCall
{
    public static JavaValue Run(IJavaObject target, string methodName, object?[]? args, JavaType result, bool isStatic)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        // A loop, not a query: query operators over this value type are compiled at run time, on the way to the first frame.
        var values = new JavaValue[args?.Length ?? 0];
        for (var i = 0; i < values.Length; i++)
        {
            values[i] = JavaValue.FromArgument(args![i]);
        }

        var answer = target.Invoke(methodName, values, result, isStatic);
        if (answer.Type != result)
        {
            throw AndroidJavaException.NoSuchMethod(target.ClassName, methodName, values, result, isStatic);
        }

        return answer;
    }

    public static T Run<T>(IJavaObject target, string methodName, object?[]? args, bool isStatic) =>
        (T)Run(target, methodName, args, ResultType<T>(), isStatic).Value!;

    public static T GetStatic<T>(IJavaObject target, string fieldName)
    {
        ArgumentNullException.ThrowIfNull(fieldName);
        var type = ResultType<T>();
        var value = target.GetStatic(fieldName, type);
        if (value.Type != type)
        {
            throw AndroidJavaException.NoSuchField(target.ClassName, fieldName, type);
        }

        return (T)value.Value!;
    }

    private static JavaType ResultType<T>() =>
        JavaValue.TypeFor(typeof(T)) ?? throw new ArgumentException($"The result type {typeof(T).FullName} has no Java counterpart.");
}
