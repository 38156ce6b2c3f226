using System.Text.Json;

namespace Engine;

/// <summary>
/// The preferences store: integers and texts kept in "prefs.json" under the persistent data directory.
/// Every change is written to a temporary file, flushed, and renamed over the old one, so a crash
/// leaves either the old or the new store, never half of one.
/// </summary>
public static partial class Preferences
{
    public const string FileName = "prefs.json";

    private static readonly object Gate = new();
    private static Store? _store;
    private static string? _loadedFrom;
    private static bool _unreadable;

    public static string FilePath => Path.Combine(AppPaths.PersistentDataPath, FileName);

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (Gate)
        {
            return Current().Ints.TryGetValue(key, out var value) ? value : defaultValue;
        }
    }

    public static void SetInt(string key, int value) => Change(s => s.Ints[key] = value);

    public static string GetString(string key, string defaultValue = "")
    {
        lock (Gate)
        {
            return Current().Strings.TryGetValue(key, out var value) ? value : defaultValue;
        }
    }

    public static void SetString(string key, string value) => Change(s => s.Strings[key] = value);

    /// <summary>
    /// True when the store on disk could not be read and this run began with an empty one: a missing key then
    /// says nothing about earlier runs.
    /// </summary>
    public static bool WasUnreadable
    {
        get
        {
            lock (Gate)
            {
                Current();
                return _unreadable;
            }
        }
    }

    public static bool HasKey(string key)
    {
        lock (Gate)
        {
            var store = Current();
            return store.Ints.ContainsKey(key) || store.Strings.ContainsKey(key);
        }
    }

    public static void DeleteKey(string key) => Change(s =>
    {
        s.Ints.Remove(key);
        s.Strings.Remove(key);
    });

    public static void DeleteAll() => Change(s =>
    {
        s.Ints.Clear();
        s.Strings.Clear();
    });

    internal static void Reset()
    {
        lock (Gate)
        {
            _store = null;
            _loadedFrom = null;
            _unreadable = false;
        }
    }

    private static void Change(Action<Store> change)
    {
        lock (Gate)
        {
            var store = Current();
            change(store);
            Write(store);
        }
    }

    private static Store Current()
    {
        var path = FilePath;
        if (_store is not null && _loadedFrom == path)
        {
            return _store;
        }

        _loadedFrom = path;
        _unreadable = false;
        _store = File.Exists(path) ? Read(path) : new Store();
        return _store;
    }

    private static Store Read(string path)
    {
        try
        {
            var text = File.ReadAllText(path);
            var store = Store.TryParse(text, out var parsed) ? parsed : JsonSerializer.Deserialize<Store>(text);
            if (store is { Ints: not null, Strings: not null })
            {
                return store;
            }

            return Unreadable(path, "it holds no store");
        }
        catch (JsonException e)
        {
            return Unreadable(path, e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A store that cannot even be opened is left where it is; the next change reports the same fault.
            _unreadable = true;
            Log.Error($"The preferences store '{path}' could not be read ({e.Message}); this run starts with an empty one.");
            return new Store();
        }
    }

    // A damaged store is kept aside for inspection instead of being overwritten by the next change.
    private static Store Unreadable(string path, string reason)
    {
        _unreadable = true;
        var aside = path + ".damaged";
        try
        {
            File.Copy(path, aside, overwrite: true);
            Log.Error($"The preferences store '{path}' could not be read ({reason}); it was kept as '{aside}' and starts empty.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The preferences store '{path}' could not be read ({reason}) nor kept aside ({e.Message}); it starts empty.");
        }

        return new Store();
    }

    private static void Write(Store store)
    {
        var path = FilePath;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temporary = path + ".tmp";
        using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            store.WriteTo(stream);
            stream.Flush(flushToDisk: true);
        }

        File.Move(temporary, path, overwrite: true);
    }
}
