using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Reads scene field values straight from parsed JSON by reflection, giving what the serializer gives with
/// <see cref="SceneFile.FieldOptions"/>: booleans, integer and floating-point kinds, texts, enums, Vector2/Vector3,
/// colours, nullables, arrays and lists of those, and plain classes and structs of public fields of those. It declines
/// every other type and every value the serializer would reject, and the caller then asks the serializer, which reads
/// or reports it as before. A game's start thus skips the generic code the serializer compiles at run time per type.
/// </summary>
internal static class FieldValueReader
{
    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance;

    private static readonly Dictionary<Type, FieldShape> Shapes = [];

    public static bool TryRead(JsonElement element, Type type, out object? value)
    {
        FieldShape shape;
        lock (Shapes)
        {
            shape = ShapeOf(type, []);
        }

        value = null;
        return shape.Accepts(element) && shape.TryRead(element, out value);
    }

    // Types met while their own shape is being made: a type that contains itself is left to the serializer.
    private static FieldShape ShapeOf(Type type, HashSet<Type> building)
    {
        if (!Shapes.TryGetValue(type, out var shape))
        {
            shape = Build(type, building);
            Shapes[type] = shape;
        }

        return shape;
    }

    private static FieldShape Build(Type type, HashSet<Type> building)
    {
        if (type == typeof(Vector2) || type == typeof(Vector3))
        {
            return new VectorShape(type == typeof(Vector2) ? 2 : 3);
        }

        if (type == typeof(Color))
        {
            return new ColorShape();
        }

        if (HasSerializerMarks(type))
        {
            return FieldShape.Unreadable;
        }

        if (type.IsEnum)
        {
            return EnumShapeOf(type);
        }

        if (type.IsPrimitive || type == typeof(string))
        {
            var code = Type.GetTypeCode(type);
            return ScalarShape.Reads(code) ? new ScalarShape(code) : FieldShape.Unreadable;
        }

        if (Nullable.GetUnderlyingType(type) is { } underlying)
        {
            var inner = ShapeOf(underlying, building);
            return inner == FieldShape.Unreadable ? inner : new NullableShape(inner);
        }

        var itemType = type.IsSZArray ? type.GetElementType()!
            : type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0]
            : null;
        if (itemType is not null)
        {
            var item = ShapeOf(itemType, building);
            return item == FieldShape.Unreadable ? item : new ListShape(type, itemType, item);
        }

        return IsPlain(type) ? ObjectShapeOf(type, building) : FieldShape.Unreadable;
    }

    private static FieldShape EnumShapeOf(Type type)
    {
        var byName = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var member in type.GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (HasSerializerMarks(member))
            {
                return FieldShape.Unreadable;
            }

            byName[member.Name] = member.GetValue(null)!;
        }

        return new EnumShape(type, Type.GetTypeCode(Enum.GetUnderlyingType(type)), byName);
    }

    private static FieldShape ObjectShapeOf(Type type, HashSet<Type> building)
    {
        if (!building.Add(type))
        {
            return FieldShape.Unreadable;
        }

        try
        {
            var fields = new Dictionary<string, (FieldInfo Field, FieldShape Shape)>(StringComparer.Ordinal);
            foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
            {
                var shape = ShapeOf(field.FieldType, building);
                if (shape == FieldShape.Unreadable || !fields.TryAdd(field.Name, (field, shape)))
                {
                    return FieldShape.Unreadable;
                }
            }

            // Properties are the serializer's: only read-only ones of readable types may sit beside the fields.
            foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
            {
                if (property.GetIndexParameters().Length > 0 || property.SetMethod is { IsPublic: true }
                    || fields.ContainsKey(property.Name) || ShapeOf(property.PropertyType, building) == FieldShape.Unreadable)
                {
                    return FieldShape.Unreadable;
                }
            }

            return new ObjectShape(type, fields);
        }
        finally
        {
            building.Remove(type);
        }
    }

    // A plain type is a game's or the engine's own concrete, non-collection class with a public parameterless
    // constructor, or struct without constructors, with nothing the serializer treats specially anywhere in it.
    private static bool IsPlain(Type type)
    {
        if (IsFrameworkAssembly(type.Assembly) || type.IsAbstract || type.IsInterface || type.ContainsGenericParameters || type.IsByRefLike || type.IsPointer
            || type.IsArray || typeof(IEnumerable).IsAssignableFrom(type)
            || (type.IsValueType ? type.GetConstructors(Declared).Length > 0 : type.GetConstructor(Type.EmptyTypes) is null))
        {
            return false;
        }

        foreach (var contract in type.GetInterfaces())
        {
            if (IsSerializerType(contract) || contract.Name == "IAsyncEnumerable`1")
            {
                return false;
            }
        }

        for (var level = type; level is not null && level != typeof(object) && level != typeof(ValueType); level = level.BaseType)
        {
            if (IsFrameworkAssembly(level.Assembly) || HasSerializerMarks(level))
            {
                return false;
            }

            foreach (var member in level.GetMembers(Declared))
            {
                if (member.MemberType is MemberTypes.Field or MemberTypes.Property or MemberTypes.Constructor && HasSerializerMarks(member))
                {
                    return false;
                }
            }
        }

        return true;
    }

    private static bool IsFrameworkAssembly(Assembly assembly)
    {
        var name = assembly.GetName().Name ?? "";
        return assembly == typeof(object).Assembly || name is "System" or "mscorlib" or "netstandard"
            || name.StartsWith("System.", StringComparison.Ordinal) || name.StartsWith("Microsoft.", StringComparison.Ordinal);
    }

    // Any attribute of the serializer's (or derived from one), or a required member, changes how it reads a type.
    private static bool HasSerializerMarks(MemberInfo member)
    {
        foreach (var attribute in member.GetCustomAttributesData())
        {
            if (IsSerializerType(attribute.AttributeType)
                || attribute.AttributeType.FullName == "System.Runtime.CompilerServices.RequiredMemberAttribute")
            {
                return true;
            }
        }

        return false;
    }

    private static bool IsSerializerType(Type type)
    {
        for (var level = type; level is not null; level = level.BaseType)
        {
            if (level.Namespace is { } space && space.StartsWith("System.Text.Json", StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }
}
