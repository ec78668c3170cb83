using System.Text.Json;
using System.Text.Json.Nodes;
using Grabline.Engine;

namespace Grabline.Game.Sdk.RemoteConfig;

/// <summary>
/// The remote-configuration cache file, "remoteConfig.json" in the data folder: "remoteVariables" holds
/// configuration values, every other key an A/B test by name. Each operation reads the whole file and
/// each change writes it back, so nothing is held in memory between operations.
/// </summary>
public static class Cache
{
    public const string FileName = "remoteConfig.json";
    public const string VariablesKey = "remoteVariables";

    public static string CachePath => Path.Combine(Device.PersistentDataPath, FileName);

    /// <summary>Starts an empty cache when the file is missing or damaged (not JSON, or without "remoteVariables").</summary>
    public static void Initialize()
    {
        if (Read() is { } root && root[VariablesKey] is JsonObject)
        {
            return;
        }
        if (File.Exists(CachePath))
        {
            Log.Warning("[Remote Config] Cache file damaged; starting an empty one");
        }
        Write(new JsonObject { [VariablesKey] = new JsonObject() });
    }

    public static JsonObject GetRoot()
    {
        Initialize();
        return Read()!;
    }

    /// <summary>The cached configuration value of <paramref name="key"/>, converted; null when absent.</summary>
    public static object? GetValueByKey(string key)
    {
        var variables = (JsonObject)GetRoot()[VariablesKey]!;
        return variables.TryGetPropertyValue(key, out var node) ? ToValue(node) : null;
    }

    /// <summary>Writes a configuration value; values other than bool, string and numbers are not written.</summary>
    public static void AddVariable(string key, object? value)
    {
        var root = GetRoot();
        if (ToNode(value) is { } node)
        {
            ((JsonObject)root[VariablesKey]!)[key] = node;
            Write(root);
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
        if (node == null)
        {
            return;
        }
        var root = GetRoot();
        root[key] = node.Parent == null ? node : node.DeepClone();
        Write(root);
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

    private static JsonObject? Read()
    {
        if (!File.Exists(CachePath))
        {
            return null;
        }
        try
        {
            return JsonNode.Parse(File.ReadAllText(CachePath)) as JsonObject;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            return null;
        }
    }

    private static void Write(JsonObject root)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(CachePath)!);
        File.WriteAllText(CachePath, root.ToJsonString());
    }
}
