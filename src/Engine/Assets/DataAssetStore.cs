/*
 * Converts data assets to UTF-8 JSON and back, and maps their types to names and back. Store and
 * Read share one set of serializer options, whose contract modifier strips everything but writable
 * public fields, so both directions agree on what is stored. Each calls the asset's rebuild hook:
 * Store before writing, Read after the fields and the name are set.
 */
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Engine;

/// <summary>Writes and reads data assets as JSON of their public, stored fields.</summary>
public static class DataAssetStore
{
    private static readonly JsonSerializerOptions Options = CreateOptions();

    public static byte[] Store(DataAsset asset)
    {
        asset.RebuildBeforeStore();
        // The runtime type is passed so that fields declared in derived classes are written too.
        return JsonSerializer.SerializeToUtf8Bytes(asset, asset.GetType(), Options);
    }

    /// <summary>Reads a stored data asset; malformed JSON is an <see cref="InvalidDataException"/>.</summary>
    public static DataAsset Read(Type type, string name, byte[] json) => Read(type, name, json.AsSpan());

    /// <summary>Reads a stored data asset straight from its UTF-8 bytes, which it does not keep.</summary>
    public static DataAsset Read(Type type, string name, ReadOnlySpan<byte> json)
    {
        if (!typeof(DataAsset).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.FullName} is not a concrete data asset type");
        }

        DataAsset asset;
        try
        {
            // The JSON text null deserializes to a null reference without an error, so it is
            // refused here.
            asset = (DataAsset?)JsonSerializer.Deserialize(json, type, Options)
                ?? throw new InvalidDataException($"data asset {name}: stored as null");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"data asset {name}: {e.Message}", e);
        }

        // The name comes from the caller and is set before the hook runs, so RebuildAfterRead can
        // use it.
        asset.Name = name;
        asset.RebuildAfterRead();
        return asset;
    }

    /// <summary>The name under which a type is recorded, resolvable again by <see cref="ResolveType"/>.</summary>
    public static string TypeName(Type type) => type.FullName + ", " + type.Assembly.GetName().Name;

    public static Type? ResolveType(string typeName)
    {
        var type = Type.GetType(typeName, throwOnError: false);
        if (type is not null)
        {
            return type;
        }

        // Falls back to searching the loaded assemblies by full name alone: "Game.Item, Game" is
        // looked up as "Game.Item", and the first assembly that has it wins.
        var fullName = typeName.Split(',')[0].Trim();
        return AppDomain.CurrentDomain.GetAssemblies()
            .Select(a => a.GetType(fullName, throwOnError: false))
            .FirstOrDefault(t => t is not null);
    }

    private static JsonSerializerOptions CreateOptions()
    {
        var resolver = new DefaultJsonTypeInfoResolver();
        resolver.Modifiers.Add(KeepStoredFieldsOnly);
        return new JsonSerializerOptions
        {
            IncludeFields = true,
            TypeInfoResolver = resolver,
            WriteIndented = false,
        };
    }

    private static void KeepStoredFieldsOnly(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object)
        {
            return;
        }

        // Runs backwards because RemoveAt shifts later entries down, which would make a forward
        // loop skip one.
        for (var i = info.Properties.Count - 1; i >= 0; i--)
        {
            // C# properties go because their provider is not a FieldInfo; readonly fields go as
            // well.
            if (info.Properties[i].AttributeProvider is not FieldInfo field || field.IsDefined(typeof(NonSerializedAttribute), inherit: false) || field.IsInitOnly)
            {
                info.Properties.RemoveAt(i);
            }
        }
    }
}
