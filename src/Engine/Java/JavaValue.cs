using System.Text;

namespace Engine;

/// <summary>One Java value crossing the bridge: its Java type and the .NET value holding it.</summary>
public readonly struct JavaValue : IEquatable<JavaValue>
{
    private JavaValue(JavaType type, object? value)
    {
        Type = type;
        Value = value;
    }

    public JavaType Type { get; }

    /// <summary>The value as .NET holds it: int for a Java int, string for a String, a handle for an object.</summary>
    public object? Value { get; }

    /// <summary>What a method without result answers.</summary>
    public static JavaValue Void => default;

    public static JavaValue Of(bool value) => new(JavaType.Boolean, value);

    public static JavaValue Of(sbyte value) => new(JavaType.Byte, value);

    public static JavaValue Of(char value) => new(JavaType.Char, value);

    public static JavaValue Of(short value) => new(JavaType.Short, value);

    public static JavaValue Of(int value) => new(JavaType.Int, value);

    public static JavaValue Of(long value) => new(JavaType.Long, value);

    public static JavaValue Of(float value) => new(JavaType.Float, value);

    public static JavaValue Of(double value) => new(JavaType.Double, value);

    public static JavaValue Of(string? value) => new(JavaType.String, value);

    public static JavaValue Of(AndroidJavaObject? value) => new(JavaType.Object, value);

    /// <summary>Converts a call argument as the bridge passes it to Java; other .NET types are refused by name.</summary>
    public static JavaValue FromArgument(object? argument) => argument switch
    {
        null => new JavaValue(JavaType.Object, null),
        bool v => Of(v),
        sbyte v => Of(v),
        char v => Of(v),
        short v => Of(v),
        int v => Of(v),
        long v => Of(v),
        float v => Of(v),
        double v => Of(v),
        string v => Of(v),
        AndroidJavaObject v => Of(v),
        _ => throw new ArgumentException($"The argument type {argument.GetType().FullName} cannot be passed to Java.", nameof(argument)),
    };

    /// <summary>The Java type that stands for a .NET result type; null when Java has none.</summary>
    public static JavaType? TypeFor(Type type) =>
        type == typeof(bool) ? JavaType.Boolean
        : type == typeof(sbyte) ? JavaType.Byte
        : type == typeof(char) ? JavaType.Char
        : type == typeof(short) ? JavaType.Short
        : type == typeof(int) ? JavaType.Int
        : type == typeof(long) ? JavaType.Long
        : type == typeof(float) ? JavaType.Float
        : type == typeof(double) ? JavaType.Double
        : type == typeof(string) ? JavaType.String
        : typeof(AndroidJavaObject).IsAssignableFrom(type) ? JavaType.Object
        : null;

    /// <summary>The type's descriptor as the Java virtual machine writes it in signatures.</summary>
    public static string Descriptor(JavaType type) => type switch
    {
        JavaType.Void => "V",
        JavaType.Boolean => "Z",
        JavaType.Byte => "B",
        JavaType.Char => "C",
        JavaType.Short => "S",
        JavaType.Int => "I",
        JavaType.Long => "J",
        JavaType.Float => "F",
        JavaType.Double => "D",
        JavaType.String => "Ljava/lang/String;",
        _ => "Ljava/lang/Object;",
    };

    /// <summary>The method signature for these arguments and a result type, e.g. "(Ljava/lang/String;I)V".</summary>
    public static string Signature(IReadOnlyList<JavaValue> args, JavaType result)
    {
        var signature = new StringBuilder("(");
        for (var i = 0; i < args.Count; i++)
        {
            signature.Append(Descriptor(args[i].Type));
        }

        return signature.Append(')').Append(Descriptor(result)).ToString();
    }

    public bool Equals(JavaValue other) => Type == other.Type && Equals(Value, other.Value);

    public override bool Equals(object? obj) => obj is JavaValue other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Type, Value);

    public static bool operator ==(JavaValue left, JavaValue right) => left.Equals(right);

    public static bool operator !=(JavaValue left, JavaValue right) => !left.Equals(right);

    public override string ToString() => Type switch
    {
        JavaType.Void => "void",
        JavaType.String => Value is string s ? $"String \"{s}\"" : "String null",
        _ => FormattableString.Invariant($"{Type.ToString().ToLowerInvariant()} {Value ?? "null"}"),
    };
}
