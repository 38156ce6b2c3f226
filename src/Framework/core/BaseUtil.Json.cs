/*
 * Reads JSON into typed objects and writes objects as JSON text, both by reflection over public
 * fields. Reading picks a conversion from the target type in FromJson, which comes back to itself
 * through Slot for elements, entries and fields. Writing goes from ToJson into WriteJson, which
 * renders scalars itself and hands composites to WriteComposite, which calls back for their parts.
 * One list of the composites still open travels down that recursion to stop cycles and runaway
 * depth. A null result while writing means no text, and the enclosing container decides whether to
 * omit it or write null.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Text;

/// <summary>Conversion between typed objects and JSON by their public fields.</summary>
public static partial class BaseUtil
{
    private const int MaxJsonDepth = 64;

    /// <summary>
    /// An argument typed as string binds here and is parsed as JSON text; an already decoded text
    /// must be typed as object to reach the next overload.
    /// </summary>
    public static T FromJson<T>(string json) => FromJson<T>(Engine.Json.Decode(json));

    /// <summary>
    /// A null at the top gives the default, such as 0 for int, whereas a null inside a list or
    /// field of int fails in Slot.
    /// </summary>
    public static T FromJson<T>(object? o) => FromJson(o, typeof(T)) is { } value ? (T)value : default!;

    /// <summary>
    /// Builds a value of type <paramref name="t"/> from a decoded JSON value. Input of the wrong kind fails with a
    /// cast error, a value the conversion cannot take with a format or overflow error; each names the value and the type.
    /// </summary>
    public static object? FromJson(object? json, Type t)
    {
        if (json is null)
        {
            return null;
        }

        if (t.IsPrimitive || t == typeof(string))
        {
            return ConvertScalar(json, t);
        }

        // Tuples and dictionaries are generic too, so they must be tested before the general list
        // branch below.
        if (t.IsGenericType && t.Name.StartsWith("ValueTuple", StringComparison.Ordinal))
        {
            var items = Expect<IList>(json, t);
            var tuple = Activator.CreateInstance(t)!;
            var fields = t.GetFields();
            // Too few items fail but surplus ones are ignored: [1,2,3] read as a pair of ints
            // gives (1, 2).
            if (items.Count < fields.Length)
            {
                throw new InvalidCastException($"A JSON list of {items.Count} cannot become {t.Name} of {fields.Length} elements.");
            }

            for (var i = 0; i < fields.Length; i++)
            {
                fields[i].SetValue(tuple, Slot(items[i], fields[i].FieldType));
            }

            return tuple;
        }

        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var indexer = t.GetProperty("Item")!;
            var keyType = indexer.GetIndexParameters()[0].ParameterType;
            var map = (IDictionary)Activator.CreateInstance(t)!;
            foreach (var (key, value) in Expect<IDictionary<string, object?>>(json, t))
            {
                // JSON keys are texts, so "7" is converted to 7 for an int key; when two keys
                // convert to the same value, the later entry wins.
                map[FromJson(key, keyType)!] = Slot(value, indexer.PropertyType);
            }

            return map;
        }

        // Remaining generic types are filled as lists of their first type argument, so they need
        // IList and a parameterless constructor.
        if (t.IsGenericType)
        {
            var list = (IList)Activator.CreateInstance(t)!;
            var elementType = t.GetGenericArguments()[0];
            foreach (var element in Expect<IList>(json, t))
            {
                list.Add(Slot(element, elementType));
            }

            return list;
        }

        if (t.IsArray)
        {
            var items = Expect<IList>(json, t);
            var elementType = t.GetElementType()!;
            var array = Array.CreateInstance(elementType, items.Count);
            for (var i = 0; i < items.Count; i++)
            {
                array.SetValue(Slot(items[i], elementType), i);
            }

            return array;
        }

        var members = Expect<IDictionary<string, object?>>(json, t);
        var result = Activator.CreateInstance(t)!;
        // A field without a JSON member keeps the value it was constructed with, and unknown
        // members are ignored. Static fields are set as well, which changes them for the whole
        // process.
        foreach (var field in t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static))
        {
            if (!field.IsLiteral && !field.IsInitOnly && members.TryGetValue(field.Name, out var value))
            {
                field.SetValue(result, Slot(value, field.FieldType));
            }
        }

        return result;
    }

    /// <summary>A value for a field, element or entry: a null where a plain value type is needed is a cast error, not a zero.</summary>
    private static object? Slot(object? json, Type t) =>
        json is null && t.IsValueType && Nullable.GetUnderlyingType(t) is null
            ? throw new InvalidCastException($"JSON null cannot become {t.Name}.")
            : FromJson(json, t);

    private static T Expect<T>(object json, Type target) where T : class =>
        json as T ?? throw new InvalidCastException($"{JsonKind(json)} cannot become {target.Name}.");

    /// <summary>
    /// ChangeType also converts across kinds: the text "12" becomes the int 12, and a double 2.5
    /// becomes the int 2 because midpoints round to even. Failures keep their exception type and
    /// carry the first exception as inner.
    /// </summary>
    private static object ConvertScalar(object json, Type t)
    {
        if (json is IList or IDictionary<string, object?>)
        {
            throw new InvalidCastException($"{JsonKind(json)} cannot become {t.Name}.");
        }

        try
        {
            return Convert.ChangeType(json, t, CultureInfo.InvariantCulture);
        }
        catch (InvalidCastException e)
        {
            throw new InvalidCastException($"{JsonKind(json)} {json} cannot become {t.Name}.", e);
        }
        catch (FormatException e)
        {
            throw new FormatException($"{JsonKind(json)} \"{json}\" cannot become {t.Name}.", e);
        }
        catch (OverflowException e)
        {
            throw new OverflowException($"{JsonKind(json)} {json} is out of the range of {t.Name}.", e);
        }
    }

    private static string JsonKind(object json) => json switch
    {
        IDictionary<string, object?> => "A JSON object",
        IList => "A JSON list",
        string => "The JSON text",
        bool => "The JSON boolean",
        _ => "The JSON number",
    };

    /// <summary>
    /// Writes a value as JSON text by its public fields; absent values give no text. Texts and keys are
    /// fully escaped and booleans, characters and numbers take their JSON forms, so the output always parses.
    /// </summary>
    public static string? ToJson(object? o, Action<object>? printBefore = null) => WriteJson(o, printBefore, []);

    /// <summary>
    /// The path holds just the composites open between the root and this value, so an object
    /// reached twice side by side is written twice, and only one that contains itself is a cycle.
    /// </summary>
    private static string? WriteJson(object? o, Action<object>? printBefore, List<object> path)
    {
        if (o is null)
        {
            return null;
        }

        // Runs for nested values and scalars too, before the value is read, so changes it makes to
        // a class instance's fields show in the output.
        printBefore?.Invoke(o);
        var t = o.GetType();
        switch (o)
        {
            case string text:
                return Quote(text);
            case bool flag:
                return flag ? "true" : "false";
            case char character:
                return Quote(character.ToString());
            // A float is widened first, so 0.1f is written as 0.10000000149011612. NaN and the
            // infinities have no JSON form and become the text null, which keeps the field instead
            // of omitting it.
            case float or double:
                var number = Convert.ToDouble(o, CultureInfo.InvariantCulture);
                return double.IsFinite(number) ? number.ToString("R", CultureInfo.InvariantCulture) : "null";
            // An enum does not count as primitive, so without this case it would be walked as an
            // object with fields.
            case Enum:
                return Convert.ToInt64(o, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture);
        }

        if (t.IsPrimitive || o is decimal)
        {
            return Convert.ToString(o, CultureInfo.InvariantCulture);
        }

        // Value types are boxed afresh on each read, so identity could not match them; the depth
        // limit bounds them instead.
        if (!t.IsValueType)
        {
            if (path.Any(seen => ReferenceEquals(seen, o)))
            {
                throw new InvalidOperationException($"Cannot write '{t.FullName}' as JSON: the object graph has a cycle.");
            }
        }

        // With 64 composites already open, the 65th fails; scalars returned above and take no
        // level.
        if (path.Count >= MaxJsonDepth)
        {
            throw new InvalidOperationException($"Cannot write '{t.FullName}' as JSON: nesting deeper than {MaxJsonDepth}.");
        }

        path.Add(o);
        try
        {
            return WriteComposite(o, t, printBefore, path);
        }
        finally
        {
            path.RemoveAt(path.Count - 1);
        }
    }

    private static string? WriteComposite(object o, Type t, Action<object>? printBefore, List<object> path)
    {
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var keyType = t.GetGenericArguments()[0];
            // Other key types give no text for the whole dictionary, so a field holding one is
            // omitted.
            if (!keyType.IsPrimitive && keyType != typeof(string))
            {
                return null;
            }

            var text = new StringBuilder("{");
            foreach (DictionaryEntry entry in (IDictionary)o)
            {
                var key = Convert.ToString(entry.Key, CultureInfo.InvariantCulture) ?? "";
                text.Append(Quote(key)).Append(':').Append(WriteJson(entry.Value, printBefore, path) ?? "null").Append(',');
            }

            // Drops the trailing comma; an empty dictionary has only the brace, which must stay.
            if (text.Length > 1)
            {
                text.Length--;
            }

            return text.Append('}').ToString();
        }

        if (t.IsGenericType && t.Name.StartsWith("ValueTuple", StringComparison.Ordinal))
        {
            var fields = t.GetFields();
            // Only tuples of one element type are written: (1, 2) gives [1,2], while (1, "a")
            // gives no text.
            if (fields.Any(f => f.FieldType != fields[0].FieldType))
            {
                return null;
            }

            return WriteList(fields.Select(f => f.GetValue(o)), printBefore, path);
        }

        if (t.IsGenericType || t.IsArray)
        {
            return WriteList(((IList)o).Cast<object?>(), printBefore, path);
        }

        var members = new StringBuilder("{");
        var first = true;
        foreach (var field in t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static))
        {
            // A static field of the type's own type (a named constant value) would make the walk endless.
            if (field.IsStatic && field.FieldType == t)
            {
                continue;
            }

            var value = WriteJson(field.GetValue(o), printBefore, path);
            // Omitting a null means that reading the text back leaves the field at its constructed
            // value: one initialised to "a" and then set to null returns as "a".
            if (value is null)
            {
                continue;
            }

            if (!first)
            {
                members.Append(',');
            }

            first = false;
            members.Append(Quote(field.Name)).Append(':').Append(value);
        }

        return members.Append('}').ToString();
    }

    /// <summary>
    /// The null text keeps later items at their index; Join alone would turn a null into an empty
    /// place, as in [1,,2].
    /// </summary>
    private static string WriteList(IEnumerable<object?> items, Action<object>? printBefore, List<object> path) =>
        "[" + string.Join(",", items.Select(item => WriteJson(item, printBefore, path) ?? "null")) + "]";

    private static string Quote(string text) => System.Text.Json.JsonSerializer.Serialize(text, QuoteOptions);

    /// <summary>
    /// The relaxed encoder leaves non-ASCII letters and characters such as &lt; and &amp; readable,
    /// while quotes, backslashes and control characters are still escaped.
    /// </summary>
    private static readonly System.Text.Json.JsonSerializerOptions QuoteOptions = new()
    {
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };
}
