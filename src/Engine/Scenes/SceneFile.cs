/*
 * Turns scene JSON into live objects in two phases. Parse walks the document through ReadObject
 * and ReadComponent, checks keys, types and values, and produces plans; Instantiate builds objects
 * from those plans and then wakes their components. Each reader receives the source name and a
 * JSON path that grows on the way down, so a SceneFileException can point at the exact place.
 * Field values are converted once while parsing, only to check them, and again for each component
 * built.
 */
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>
/// Scene files: JSON describing a tree of scene objects with their components and the values of
/// their public fields. Everything is checked when the file is read, so a bad file never leaves a
/// half-built scene; unknown component types and fields are errors naming the file and the place.
/// </summary>
/// <example>
/// { "objects": [ { "name": "GameStart", "components": [ { "type": "GameSettings",
///   "fields": { "settingInfo": { "bundleMode": true } } } ], "children": [ ... ] } ] }
/// </example>
public static class SceneFile
{
    /// <summary>
    /// These lists are both the check and the text of the unknown-key error, so a key newly read
    /// below must be added here or files using it are rejected.
    /// </summary>
    private static readonly string[] ObjectKeys = ["name", "active", "position", "size", "scale", "components", "children"];
    private static readonly string[] ComponentKeys = ["type", "enabled", "fields"];

    /// <summary>
    /// Options for field values: public fields included, unknown members rejected, enums by name or number. Read-only,
    /// and made only when a field value needs the serializer, since the common field types are read without it.
    /// </summary>
    public static JsonSerializerOptions FieldOptions => FieldSerializer.Options;

    public static SceneDescription Read(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The place is "$", the whole document, because nothing inside it was reached.
            throw new SceneFileException(path, "$", $"cannot be read: {e.Message}", e);
        }

        return Parse(text, path);
    }

    /// <summary>Parses and checks a scene description; <paramref name="source"/> names it in errors.</summary>
    public static SceneDescription Parse(string json, string source)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json);
        }
        catch (JsonException e)
        {
            // The exception may carry no path; the error then points at the root.
            throw new SceneFileException(source, e.Path ?? "$", $"is not valid JSON: {e.Message}", e);
        }

        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new SceneFileException(source, "$", "must be an object with an \"objects\" list");
            }

            // The root accepts a single key, so a misspelt "objects" is reported as unknown here
            // and not as a missing list below.
            foreach (var property in root.EnumerateObject())
            {
                if (property.Name != "objects")
                {
                    throw new SceneFileException(source, "$." + property.Name, "unknown key");
                }
            }

            if (!root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
            {
                throw new SceneFileException(source, "$.objects", "must be a list of scene objects");
            }

            var plans = new List<ObjectPlan>();
            foreach (var entry in objects.EnumerateArray())
            {
                // The count before adding equals the index of the entry being read, so the first
                // object gets the path "$.objects[0]".
                plans.Add(ReadObject(entry, source, $"$.objects[{plans.Count}]"));
            }

            return new SceneDescription(source, plans);
        }
    }

    /// <summary>Builds the described objects under <paramref name="parent"/>, sets all fields, then runs every Awake in file order.</summary>
    public static IReadOnlyList<SceneObject> Instantiate(SceneDescription description, SceneObject? parent)
    {
        var created = new List<Component>();
        // ToList is needed: Select is lazy, and without it nothing would be built yet and the list
        // of created components would be empty when the loop below runs.
        var roots = description.Objects.Select(plan => Build(plan, parent, description.Source, created)).ToList();
        // Waking waits until the whole tree exists with its fields set, so an Awake can look up
        // objects that come later in the file.
        foreach (var component in created)
        {
            component.RunAwake();
        }

        return roots;
    }

    /// <summary>
    /// Builds one object, then its subtree depth first. Components are appended to the shared list
    /// on the way, an object's own before those of its children, and that order becomes the Awake
    /// order.
    /// </summary>
    private static SceneObject Build(ObjectPlan plan, SceneObject? parent, string source, List<Component> created)
    {
        var obj = new SceneObject(plan.Name, parent)
        {
            LocalPosition = plan.Position,
            Size = plan.Size,
            LocalScale = plan.Scale,
        };
        obj.SetActive(plan.Active);
        foreach (var componentPlan in plan.Components)
        {
            // The callback applies the enabled flag and the field values to the new component; the
            // component is only collected here, and Instantiate wakes it later.
            created.Add(obj.CreateComponent(componentPlan.Type, c =>
            {
                c.Enabled = componentPlan.Enabled;
                foreach (var field in componentPlan.Fields)
                {
                    field.Assign(c, source);
                }
            }));
        }

        foreach (var child in plan.Children)
        {
            Build(child, obj, source, created);
        }

        return obj;
    }

    /// <summary>
    /// Reads one object and, by recursion, its children. Only the name is required; a missing
    /// optional key takes its default, but a key present with null is rejected as a wrong kind of
    /// value.
    /// </summary>
    private static ObjectPlan ReadObject(JsonElement element, string source, string path)
    {
        RequireObject(element, source, path, ObjectKeys);
        if (!element.TryGetProperty("name", out var name) || name.ValueKind != JsonValueKind.String)
        {
            throw new SceneFileException(source, path + ".name", "every scene object needs a text name");
        }

        // For the active flag, a missing key short-circuits to true, and ReadBool runs only when
        // the key is present.
        var plan = new ObjectPlan(name.GetString()!)
        {
            Active = !element.TryGetProperty("active", out var active) || ReadBool(active, source, path + ".active"),
            Position = element.TryGetProperty("position", out var position) ? ReadVector2(position, source, path + ".position") : default,
            Size = element.TryGetProperty("size", out var size) ? ReadVector2(size, source, path + ".size") : default,
            Scale = element.TryGetProperty("scale", out var scale) ? ReadScale(scale, source, path + ".scale") : System.Numerics.Vector3.One,
        };

        if (element.TryGetProperty("components", out var components))
        {
            var i = 0;
            foreach (var component in RequireArray(components, source, path + ".components"))
            {
                plan.Components.Add(ReadComponent(component, source, $"{path}.components[{i++}]"));
            }
        }

        if (element.TryGetProperty("children", out var children))
        {
            // The counter only builds the path, so the second child of the first root is reported
            // as "$.objects[0].children[1]".
            var i = 0;
            foreach (var child in RequireArray(children, source, path + ".children"))
            {
                plan.Children.Add(ReadObject(child, source, $"{path}.children[{i++}]"));
            }
        }

        return plan;
    }

    private static ComponentPlan ReadComponent(JsonElement element, string source, string path)
    {
        RequireObject(element, source, path, ComponentKeys);
        if (!element.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
        {
            throw new SceneFileException(source, path + ".type", "every component needs a text type name");
        }

        Type? type;
        try
        {
            // Resolve returns null for an unknown name and throws when several types share a
            // simple name; both end as an error at the "type" key.
            type = ComponentTypes.Resolve(typeName.GetString()!);
        }
        catch (AmbiguousMatchException e)
        {
            throw new SceneFileException(source, path + ".type", e.Message, e);
        }

        if (type is null)
        {
            throw new SceneFileException(source, path + ".type", $"unknown component type '{typeName.GetString()}'");
        }

        var plan = new ComponentPlan(type)
        {
            Enabled = !element.TryGetProperty("enabled", out var enabled) || ReadBool(enabled, source, path + ".enabled"),
        };

        if (element.TryGetProperty("fields", out var fields))
        {
            if (fields.ValueKind != JsonValueKind.Object)
            {
                throw new SceneFileException(source, path + ".fields", "must be an object of field values");
            }

            foreach (var field in fields.EnumerateObject())
            {
                // The member name is part of the path, so an error names the field itself and not
                // just its component.
                var fieldPath = $"{path}.fields.{field.Name}";
                var member = FindMember(type, field.Name)
                    ?? throw new SceneFileException(source, fieldPath, $"unknown field '{field.Name}' on component '{type.FullName}'");
                // Clone detaches the value from the JsonDocument, which Parse disposes on return;
                // the assignment is still read at every later Instantiate.
                var assignment = new FieldAssignment(member, field.Value.Clone(), fieldPath);
                // The result is discarded: the call is made for its exception. A bad value thus
                // fails during reading, and Scene.LoadFile, which reads before it unloads, keeps
                // the current scene.
                assignment.Convert(source);
                plan.Fields.Add(assignment);
            }
        }

        return plan;
    }

    /// <summary>
    /// Finds the public instance member a file may set, matching case exactly and trying fields
    /// before properties. Read-only fields and properties without a public setter give null, which
    /// the caller reports as an unknown field.
    /// </summary>
    private static MemberInfo? FindMember(Type type, string name)
    {
        var field = type.GetField(name, BindingFlags.Public | BindingFlags.Instance);
        if (field is not null && !field.IsInitOnly)
        {
            return field;
        }

        var property = type.GetProperty(name, BindingFlags.Public | BindingFlags.Instance);
        // CanWrite is also true for a private setter, hence the second test; it also guarantees
        // that SetMethod is not null.
        return property is { CanWrite: true } && property.SetMethod!.IsPublic ? property : null;
    }

    private static void RequireObject(JsonElement element, string source, string path, string[] allowedKeys)
    {
        // The kind must be tested first, since enumerating the properties of anything but an
        // object throws an exception that carries no scene path.
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw new SceneFileException(source, path, "must be an object");
        }

        foreach (var property in element.EnumerateObject())
        {
            if (!allowedKeys.Contains(property.Name))
            {
                throw new SceneFileException(source, $"{path}.{property.Name}", $"unknown key (expected one of: {string.Join(", ", allowedKeys)})");
            }
        }
    }

    private static JsonElement.ArrayEnumerator RequireArray(JsonElement element, string source, string path) =>
        element.ValueKind == JsonValueKind.Array ? element.EnumerateArray() : throw new SceneFileException(source, path, "must be a list");

    private static bool ReadBool(JsonElement element, string source, string path) => element.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new SceneFileException(source, path, "must be true or false"),
    };

    /// <summary>
    /// Reads a list of numbers whose length lies between the two bounds, both included. The error
    /// text joins the bounds with "or", which is exact only while they are equal or neighbours,
    /// such as 2 and 3.
    /// </summary>
    private static float[] ReadNumbers(JsonElement element, string source, string path, int fewest, int most)
    {
        // A value that is not a list counts as -1, below any lower bound, so one range test
        // rejects both a wrong kind and a wrong length.
        var count = element.ValueKind == JsonValueKind.Array ? element.GetArrayLength() : -1;
        var fits = count >= fewest && count <= most;
        if (fits)
        {
            foreach (var item in element.EnumerateArray())
            {
                fits &= item.ValueKind == JsonValueKind.Number;
            }
        }

        if (!fits)
        {
            var counts = fewest == most ? $"{fewest}" : $"{fewest} or {most}";
            throw new SceneFileException(source, path, $"must be a list of {counts} numbers");
        }

        // A second pass converts the items, after the first has shown that all are numbers;
        // GetSingle throws on any other kind.
        var numbers = new float[count];
        var i = 0;
        foreach (var item in element.EnumerateArray())
        {
            numbers[i++] = item.GetSingle();
        }

        return numbers;
    }

    private static System.Numerics.Vector2 ReadVector2(JsonElement element, string source, string path)
    {
        var n = ReadNumbers(element, source, path, 2, 2);
        return new System.Numerics.Vector2(n[0], n[1]);
    }

    private static System.Numerics.Vector3 ReadScale(JsonElement element, string source, string path)
    {
        // Two numbers leave depth unscaled: [2, 3] gives (2, 3, 1), while [2, 3, 4] is taken as it
        // stands.
        var n = ReadNumbers(element, source, path, 2, 3);
        return new System.Numerics.Vector3(n[0], n[1], n.Length == 3 ? n[2] : 1f);
    }

    /// <summary>
    /// A nested class so that the options are created when FieldOptions is first read; as a static
    /// field of SceneFile they would be created along with the key lists.
    /// </summary>
    private static class FieldSerializer
    {
        public static readonly JsonSerializerOptions Options = Create();

        // Read-only from the start, so the direct field reader can never drift from options changed before first use.
        private static JsonSerializerOptions Create()
        {
            var options = new JsonSerializerOptions
            {
                IncludeFields = true,
                UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
                ReadCommentHandling = JsonCommentHandling.Skip,
            };
            options.Converters.Add(new JsonStringEnumConverter());
            options.Converters.Add(new Vector2Converter());
            options.Converters.Add(new Vector3Converter());
            // Filling in the default resolver is required here, because options without one cannot
            // be made read-only.
            options.MakeReadOnly(populateMissingResolver: true);
            return options;
        }
    }

    /// <summary>
    /// One checked value bound for one member, with its JSON path kept for errors. The member must
    /// be a field or a property, as FindMember returns; the casts below rely on it.
    /// </summary>
    internal sealed class FieldAssignment(MemberInfo member, JsonElement value, string path)
    {
        private Type MemberType => member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;

        public object? Convert(string source)
        {
            try
            {
                // The direct reader goes first, and the serializer handles only what it declines.
                return FieldValueReader.TryRead(value, MemberType, out var read) ? read : value.Deserialize(MemberType, FieldOptions);
            }
            catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
            {
                // The serializer's path is relative to the value and begins with "$", so that sign
                // is dropped and the rest appended: "$.bundleMode" under "….fields.settingInfo"
                // becomes "….fields.settingInfo.bundleMode". A bare "$" adds nothing.
                var inner = e is JsonException { Path: { Length: > 1 } jsonPath } ? jsonPath[1..] : "";
                throw new SceneFileException(source, path + inner, $"bad value for '{member.Name}' ({MemberType.Name}): {e.Message}", e);
            }
        }

        public void Assign(Component target, string source)
        {
            // Converted anew for each target, so lists or nested objects made by the serializer
            // are not shared between components built from the same description.
            var converted = Convert(source);
            if (member is FieldInfo field)
            {
                field.SetValue(target, converted);
            }
            else
            {
                ((PropertyInfo)member).SetValue(target, converted);
            }
        }
    }
}
