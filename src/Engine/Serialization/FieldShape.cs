using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.ExceptionServices;
using System.Text.Json;

namespace Engine;

/// <summary>
/// How one field type is read from parsed JSON by <see cref="FieldValueReader"/>. A shape reads only what the
/// serializer reads the same way and returns false for anything else, so the caller can leave that to the serializer.
/// </summary>
internal abstract class FieldShape
{
    public static readonly FieldShape Unreadable = new UnreadableShape();

    public abstract bool TryRead(JsonElement element, out object? value);

    /// <summary>Whether <see cref="TryRead"/> takes the value; checked first, so no constructor runs for a value left to the serializer.</summary>
    public virtual bool Accepts(JsonElement element) => TryRead(element, out _);

    // A text holding a lone surrogate cannot become a string; the serializer reports it in its own words.
    protected static bool TryGetText(JsonElement element, out string? text)
    {
        try
        {
            text = element.GetString();
            return true;
        }
        catch (InvalidOperationException)
        {
            text = null;
            return false;
        }
    }

    protected static bool TryGetNumbers(JsonElement element, int fewest, int most, out float[] numbers)
    {
        numbers = [];
        var count = element.ValueKind == JsonValueKind.Array ? element.GetArrayLength() : -1;
        if (count < fewest || count > most)
        {
            return false;
        }

        var read = new float[count];
        var i = 0;
        foreach (var item in element.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetSingle(out read[i++]))
            {
                return false;
            }
        }

        numbers = read;
        return true;
    }

    private sealed class UnreadableShape : FieldShape
    {
        public override bool TryRead(JsonElement element, out object? value)
        {
            value = null;
            return false;
        }
    }
}

/// <summary>A boolean, a text (or null) or a number of one of the integer and floating-point kinds.</summary>
internal sealed class ScalarShape(TypeCode code) : FieldShape
{
    public static bool Reads(TypeCode code) => code is TypeCode.Boolean or TypeCode.String or TypeCode.SByte or TypeCode.Byte
        or TypeCode.Int16 or TypeCode.UInt16 or TypeCode.Int32 or TypeCode.UInt32 or TypeCode.Int64 or TypeCode.UInt64
        or TypeCode.Single or TypeCode.Double;

    public override bool TryRead(JsonElement element, out object? value)
    {
        value = null;
        switch (code)
        {
            case TypeCode.Boolean when element.ValueKind is JsonValueKind.True or JsonValueKind.False:
                value = element.ValueKind == JsonValueKind.True;
                return true;
            case TypeCode.Boolean:
                return false;
            case TypeCode.String:
                if (element.ValueKind == JsonValueKind.Null)
                {
                    return true;
                }

                if (element.ValueKind != JsonValueKind.String || !TryGetText(element, out var text))
                {
                    return false;
                }

                value = text;
                return true;
            default:
                return TryNumber(element, code, out value);
        }
    }

    public static bool TryNumber(JsonElement element, TypeCode code, out object? value)
    {
        value = null;
        if (element.ValueKind != JsonValueKind.Number)
        {
            return false;
        }

        switch (code)
        {
            case TypeCode.SByte when element.TryGetSByte(out var n):
                value = n;
                break;
            case TypeCode.Byte when element.TryGetByte(out var n):
                value = n;
                break;
            case TypeCode.Int16 when element.TryGetInt16(out var n):
                value = n;
                break;
            case TypeCode.UInt16 when element.TryGetUInt16(out var n):
                value = n;
                break;
            case TypeCode.Int32 when element.TryGetInt32(out var n):
                value = n;
                break;
            case TypeCode.UInt32 when element.TryGetUInt32(out var n):
                value = n;
                break;
            case TypeCode.Int64 when element.TryGetInt64(out var n):
                value = n;
                break;
            case TypeCode.UInt64 when element.TryGetUInt64(out var n):
                value = n;
                break;
            case TypeCode.Single when element.TryGetSingle(out var n):
                value = n;
                break;
            case TypeCode.Double when element.TryGetDouble(out var n):
                value = n;
                break;
        }

        return value is not null;
    }
}

/// <summary>An enum by the exact name of one of its members or by any number of its underlying type.</summary>
internal sealed class EnumShape(Type type, TypeCode underlying, Dictionary<string, object> byName) : FieldShape
{
    public override bool TryRead(JsonElement element, out object? value)
    {
        value = null;
        if (element.ValueKind == JsonValueKind.Number)
        {
            if (!ScalarShape.TryNumber(element, underlying, out var number))
            {
                return false;
            }

            value = Enum.ToObject(type, number!);
            return true;
        }

        return element.ValueKind == JsonValueKind.String && TryGetText(element, out var name) && byName.TryGetValue(name!, out value);
    }
}

/// <summary>A Vector2 or Vector3 as a list of exactly two or three numbers.</summary>
internal sealed class VectorShape(int count) : FieldShape
{
    public override bool TryRead(JsonElement element, out object? value)
    {
        value = null;
        if (!TryGetNumbers(element, count, count, out var n))
        {
            return false;
        }

        value = count == 2 ? new Vector2(n[0], n[1]) : new Vector3(n[0], n[1], n[2]);
        return true;
    }
}

/// <summary>A colour as "#rrggbb", "#rrggbbaa" or a list of three or four numbers.</summary>
internal sealed class ColorShape : FieldShape
{
    public override bool TryRead(JsonElement element, out object? value)
    {
        value = null;
        if (element.ValueKind == JsonValueKind.String)
        {
            if (!TryGetText(element, out var text) || !ColorConverter.TryFromHex(text!, out var color))
            {
                return false;
            }

            value = color;
            return true;
        }

        if (!TryGetNumbers(element, 3, 4, out var n))
        {
            return false;
        }

        value = n.Length == 3 ? new Color(n[0], n[1], n[2]) : new Color(n[0], n[1], n[2], n[3]);
        return true;
    }
}

/// <summary>A nullable value: null, or the value of the underlying type.</summary>
internal sealed class NullableShape(FieldShape inner) : FieldShape
{
    public override bool Accepts(JsonElement element) => element.ValueKind == JsonValueKind.Null || inner.Accepts(element);

    public override bool TryRead(JsonElement element, out object? value)
    {
        value = null;
        return element.ValueKind == JsonValueKind.Null || inner.TryRead(element, out value);
    }
}

/// <summary>An array or a List&lt;T&gt; from a JSON list (or null), every item read by the item type's shape.</summary>
internal sealed class ListShape(Type type, Type itemType, FieldShape item) : FieldShape
{
    public override bool Accepts(JsonElement element)
    {
        if (element.ValueKind != JsonValueKind.Array)
        {
            return element.ValueKind == JsonValueKind.Null;
        }

        foreach (var entry in element.EnumerateArray())
        {
            if (!item.Accepts(entry))
            {
                return false;
            }
        }

        return true;
    }

    public override bool TryRead(JsonElement element, out object? value)
    {
        value = null;
        if (element.ValueKind == JsonValueKind.Null)
        {
            return true;
        }

        if (element.ValueKind != JsonValueKind.Array)
        {
            return false;
        }

        var items = new object?[element.GetArrayLength()];
        var i = 0;
        foreach (var entry in element.EnumerateArray())
        {
            if (!item.TryRead(entry, out items[i++]))
            {
                return false;
            }
        }

        if (type.IsArray)
        {
            var array = Array.CreateInstance(itemType, items.Length);
            for (i = 0; i < items.Length; i++)
            {
                array.SetValue(items[i], i);
            }

            value = array;
        }
        else
        {
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var entry in items)
            {
                list.Add(entry);
            }

            value = list;
        }

        return true;
    }
}

/// <summary>
/// A plain class or struct made by its parameterless constructor, then the public fields the JSON object names set in
/// its order; a name that is not a settable public field is left to the serializer.
/// </summary>
internal sealed class ObjectShape(Type type, Dictionary<string, (FieldInfo Field, FieldShape Shape)> fields) : FieldShape
{
    public override bool Accepts(JsonElement element)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            return element.ValueKind == JsonValueKind.Null && !type.IsValueType;
        }

        foreach (var property in element.EnumerateObject())
        {
            if (!fields.TryGetValue(property.Name, out var member) || member.Field.IsInitOnly || !member.Shape.Accepts(property.Value))
            {
                return false;
            }
        }

        return true;
    }

    public override bool TryRead(JsonElement element, out object? value)
    {
        value = null;
        if (element.ValueKind != JsonValueKind.Object)
        {
            return element.ValueKind == JsonValueKind.Null && !type.IsValueType;
        }

        object instance;
        try
        {
            instance = Activator.CreateInstance(type)!;
        }
        catch (TargetInvocationException e) when (e.InnerException is NotSupportedException or JsonException)
        {
            // The serializer adds the place to these two; it calls the constructor again and reports it in its words.
            return false;
        }
        catch (TargetInvocationException e) when (e.InnerException is { } fault)
        {
            // Any other fault of a constructor comes out unwrapped, as from the serializer.
            ExceptionDispatchInfo.Throw(fault);
            throw;
        }

        foreach (var property in element.EnumerateObject())
        {
            if (!fields.TryGetValue(property.Name, out var member) || member.Field.IsInitOnly
                || !member.Shape.TryRead(property.Value, out var memberValue))
            {
                return false;
            }

            member.Field.SetValue(instance, memberValue);
        }

        value = instance;
        return true;
    }
}
