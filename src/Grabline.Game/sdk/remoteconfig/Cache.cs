using System.Text.Json;
using System.Text.Json.Nodes;
using Grabline.Engine;

namespace Grabline.Game.Sdk.RemoteConfig;

/// <summary>
/// The remote-configuration cache file, "remoteConfig.json" in the data folder: "remoteVariables" holds
/// configuration values, every other key an A/B test by name. Each operation reads the whole file and
/// each change writes it back (whole, through a temporary file, so a crash leaves the old or the new
/// one). A file the game cannot use (not JSON, a duplicate key, no "remoteVariables", a folder in its
/// place) is moved aside and a fresh one started. When the file cannot be written at all, the cache
/// lives in memory for the session and that is said once.
/// </summary>
public static class Cache
{
    public const string FileName = "remoteConfig.json";
    public const string VariablesKey = "remoteVariables";

    /// <summary>Larger than any cache a reply can make (replies are read up to 256 KiB): not ours.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    private static JsonObject? unsaved;
    private static bool unsavedReported;

    static Cache() => Runtime.OnReset(() =>
    {
        unsaved = null;
        unsavedReported = false;
    });

    public static string CachePath => Path.Combine(Device.PersistentDataPath, FileName);

    /// <summary>Starts an empty cache when the file is missing or cannot be used.</summary>
    public static void Initialize() => GetRoot();

    /// <summary>The whole cache, as stored; a fresh empty one if there was none.</summary>
    public static JsonObject GetRoot()
    {
        if (unsaved != null)
        {
            return (JsonObject)unsaved.DeepClone();
        }
        if (Read() is { } root)
        {
            return root;
        }
        var fresh = new JsonObject { [VariablesKey] = new JsonObject() };
        Write(fresh);
        return fresh;
    }

    /// <summary>Reads the cache, lets <paramref name="change"/> edit it, and writes it back once.</summary>
    public static void Update(Action<JsonObject> change)
    {
        var root = GetRoot();
        change(root);
        Write(root);
    }

    /// <summary>The cached configuration value of <paramref name="key"/>, converted; null when absent.</summary>
    public static object? GetValueByKey(string key)
    {
        var variables = (JsonObject)GetRoot()[VariablesKey]!;
        return variables.TryGetPropertyValue(key, out var node) ? ToValue(node) : null;
    }

    /// <summary>Writes a configuration value; values other than bool, string and numbers are not written.</summary>
    public static void AddVariable(string key, object? value) => Update(root => AddVariable(root, key, value));

    public static void AddVariable(JsonObject root, string key, object? value)
    {
        if (ToNode(value) is { } node)
        {
            ((JsonObject)root[VariablesKey]!)[key] = node;
        }
    }

    public static void EraseVariable(string key)
    {
        var root = GetRoot();
        if (((JsonObject)root[VariablesKey]!).Remove(key))
        {
            Write(root);
        }
    }

    /// <summary>Stores <paramref name="node"/> under <paramref name="key"/>, replacing what was there.</summary>
    public static void AddNode(JsonNode? node, string key)
    {
        if (node != null)
        {
            Update(root => AddNode(root, node, key));
        }
    }

    public static void AddNode(JsonObject root, JsonNode? node, string key)
    {
        if (node != null)
        {
            root[key] = node.Parent == null ? node : node.DeepClone();
        }
    }

    public static void RemoveNode(string key)
    {
        var root = GetRoot();
        if (root.Remove(key))
        {
            Write(root);
        }
    }

    public static bool IsVariableCached(string key) => GetRoot().ContainsKey(key);

    /// <summary>A JSON value as the configuration holds it: bool, 64-bit float, or else its text.</summary>
    public static object ToValue(JsonNode? node)
    {
        if (node is JsonValue value)
        {
            switch (value.GetValueKind())
            {
                case JsonValueKind.True:
                    return true;
                case JsonValueKind.False:
                    return false;
                case JsonValueKind.Number:
                    return value.GetValue<double>();
                case JsonValueKind.String:
                    return value.GetValue<string>();
            }
        }
        return node?.ToJsonString() ?? "null";
    }

    /// <summary>A configuration value as written to the file; null for types the file does not hold.</summary>
    public static JsonNode? ToNode(object? value) => value switch
    {
        bool b => JsonValue.Create(b),
        string s => JsonValue.Create(s),
        int i => JsonValue.Create(i),
        long l => JsonValue.Create(l),
        float f when float.IsFinite(f) => JsonValue.Create(f),
        double d when double.IsFinite(d) => JsonValue.Create(d),
        _ => null,
    };

    /// <summary>The file's root when it is a usable cache; null when there is none (an unusable one is moved aside).</summary>
    private static JsonObject? Read()
    {
        var path = CachePath;
        if (!File.Exists(path) && !Directory.Exists(path))
        {
            return null;
        }
        string why;
        try
        {
            // A pipe in the file's place would hold start-up until something writes to it.
            if (DataFile.WhyNotAFile(path) is { } notAFile)
            {
                why = notAFile;
            }
            else if (new FileInfo(path).Length > MaxFileBytes)
            {
                why = $"it is {new FileInfo(path).Length} bytes, more than a cache can be";
            }
            else if (JsonNode.Parse(File.ReadAllText(path)) is JsonObject root && root[VariablesKey] is JsonObject)
            {
                // Every member is looked at here, so a duplicate key deep inside fails now and not while applying.
                Visit(root);
                return root;
            }
            else
            {
                why = "it has no \"" + VariablesKey + "\" object";
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever reading it raised, the file is of no use; it is moved aside below, never deleted.
            why = e.Message;
        }
        DamagedFile.MoveAsideWithWarning(path, "[Remote Config] The cache file", Log.Excerpt(why, 120).TrimEnd('.'));
        return null;
    }

    private static void Visit(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var (_, child) in o)
                {
                    Visit(child);
                }
                break;
            case JsonArray a:
                foreach (var child in a)
                {
                    Visit(child);
                }
                break;
        }
    }

    private static void Write(JsonObject root)
    {
        var path = CachePath;
        if (Device.PersistentDataReadOnly)
        {
            unsaved = (JsonObject)root.DeepClone();
            return;
        }
        var temporary = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(temporary, root.ToJsonString());
            File.Move(temporary, path, overwrite: true);
            unsaved = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A half-written copy (a full disk) is no use and takes room.
            TryDelete(temporary);
            unsaved = (JsonObject)root.DeepClone();
            if (!unsavedReported)
            {
                unsavedReported = true;
                Log.Warning($"[Remote Config] The cache cannot be saved ({e.Message.TrimEnd('.')}); it is kept for this session only");
            }
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
