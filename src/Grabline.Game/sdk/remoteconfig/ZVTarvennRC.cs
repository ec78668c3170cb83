using System.Globalization;
using System.Text.Json.Nodes;
using Grabline.Engine;
using Grabline.Game.Sdk.Analytics;

namespace Grabline.Game.Sdk.RemoteConfig;

/// <summary>
/// The client behind <see cref="ZVRemoteConfig"/>: fetches configuration and A/B-test assignments from
/// the publisher's service with a signed GET, merges them into the values (only keys that have
/// defaults), reports the cohorts, and keeps the cache file so a launch without network still gets the
/// last known values and the tests still running.
/// </summary>
public sealed class ZVTarvennRC : Component
{
    public const string ApiPath = "/v1/abtests/";

    /// <summary>Nodes a reply may hold; a reply with more is a failed fetch (each node is a cohort event).</summary>
    public const int MaxNodes = 256;

    private static readonly string[] droppedTestKeys = { "id", "name", "startTs", "cohort", "app_id", "type", "updateTime" };

    internal static string? _remoteConfigApi;
    internal static bool isInit;
    private static ZVRestClient? client;

    static ZVTarvennRC() => Runtime.OnReset(Reset);

    /// <summary>The request address: the base address + "/v1/abtests/" (+ the application identifier once initialised).</summary>
    public static string? RemoteConfigApi => _remoteConfigApi;

    public static bool IsInit => isInit;

    /// <summary>The HTTP client of the fetches; its default headers stay set between fetches.</summary>
    public static ZVRestClient Client => client ??= new ZVRestClient(ZVAPISettings.settings.RequestTimeoutSpan);

    protected override void Awake()
    {
        if (!isInit)
        {
            _remoteConfigApi = ZVAPISettings.settings.baseAddress + ApiPath;
        }
        ZVRemoteConfig.Initialisation += Initialize;
        ZVRemoteConfig.SetDefaultVariables += SetDefaultValues;
        ZVRemoteConfig.FetchVariables += FetchVariables;
    }

    public static void Initialize(RCInitCallback EndInitRC)
    {
        if (!isInit)
        {
            ZVRemoteConfig.ValuesDictionary = new Dictionary<string, object>();
            _remoteConfigApi = (_remoteConfigApi ?? ZVAPISettings.settings.baseAddress + ApiPath) + Device.ApplicationIdentifier;
            Cache.Initialize();
            isInit = true;
        }
        EndInitRC();
    }

    /// <summary>Registers defaults; a key may receive a default only once.</summary>
    public static void SetDefaultValues(Dictionary<string, object> defaultValues)
    {
        if (!isInit)
        {
            Initialize(() => Log.Debug("Initialization of the remote config via the set default value"));
        }
        foreach (var (key, value) in defaultValues)
        {
            ZVRemoteConfig.ValuesDictionary!.Add(key, value);
        }
    }

    public static void FetchVariables(Action? callback)
    {
        var address = _remoteConfigApi ?? ZVAPISettings.settings.baseAddress + ApiPath;
        var token = ZVAPIHelpers.CreateToken(address);
        var keyId = ZVAPIHelpers.GetBitString();
        var http = Client;
        http.SetDefaultHeader("Content-Type", "application/json");
        http.SetDefaultHeader("User-Agent", Device.Model);
        http.SetDefaultHeader("Authorization", "HMAC " + keyId + " " + token);
        http.SetDefaultHeader("x-device-id", Device.UniqueIdentifier);
        http.SetDefaultHeader("x-app-build", Device.Version);
        Log.Debug($"[Remote Config] GET {address} (User-Agent: {Device.Model}, x-device-id: {Device.UniqueIdentifier}, x-app-build: {Device.Version})");
        http.Get(address, r => OnResponse(r, callback), e => OnFailure(e, callback));
    }

    private static void OnResponse(string r, Action? callback)
    {
        ServiceReachability.ReportAnswer();
        try
        {
            HandleResponse(r);
        }
        catch (Exception e)
        {
            OnFailure(e, callback);
            return;
        }
        Log.Debug("[Remote Config] Fetch OK");
        // Outside the try: an error in the caller's callback must not run the failure path and call it twice.
        callback?.Invoke();
    }

    private static void HandleResponse(string r)
    {
        ZVAnalyticsManager.NewDesignEvent("RemoteConfigResponseRecived", 0);
        Log.Debug(Log.Excerpt(r));

        var nodes = ParseArray(r);
        if (nodes.Count > MaxNodes)
        {
            throw new FormatException($"The remote configuration response has {nodes.Count} nodes; at most {MaxNodes} are taken");
        }
        Log.Debug("HandleResponse");
        // Configuration first, then tests, so a test's value wins over the configuration's for the same key.
        foreach (var node in nodes.OfType<JsonObject>().Where(n => TypeOf(n) == "CONFIG"))
        {
            HandleJsonNode(node);
        }
        foreach (var node in nodes.OfType<JsonObject>().Where(n => TypeOf(n) == "ABTEST"))
        {
            HandleJsonNode(node);
        }

        // The whole reply goes into the cache in one read and one write of the file.
        Cache.Update(root =>
        {
            foreach (var node in ParseArray(r).OfType<JsonObject>())
            {
                switch (TypeOf(node))
                {
                    case "CONFIG":
                        CacheConfig(root, node);
                        break;
                    case "ABTEST":
                        CacheTest(root, node);
                        break;
                }
            }
        });
    }

    private static void HandleJsonNode(JsonObject node)
    {
        var cohort = "RemoteConfigCohort:" + Text(node["id"]) + ":" + Text(node["name"]);
        Log.Debug("New Design Event : " + Log.Excerpt(cohort));
        ZVAnalyticsManager.NewDesignEvent(cohort, 0);
        Log.Debug("HandleJsonNode");
        foreach (var (key, value) in Pairs(node))
        {
            Merge(key, value);
        }
    }

    private static void Merge(string key, JsonNode? value)
    {
        var values = ZVRemoteConfig.ValuesDictionary;
        // Only keys the game registered a default for can change.
        if (values != null && values.ContainsKey(key))
        {
            values[key] = Cache.ToValue(value);
        }
    }

    private static void CacheConfig(JsonObject root, JsonObject node)
    {
        foreach (var (key, value) in Pairs(node))
        {
            Cache.AddVariable(root, key, Cache.ToValue(value));
        }
    }

    private static void CacheTest(JsonObject root, JsonObject node)
    {
        var name = Text(node["name"]);
        if (!node.ContainsKey("params"))
        {
            var key = Text(node["param_name"]);
            var value = node["param_value"]?.DeepClone();
            node.Remove("param_name");
            node.Remove("param_value");
            node["params"] = new JsonObject { [key] = value };
        }
        foreach (var k in droppedTestKeys)
        {
            node.Remove(k);
        }
        Cache.AddNode(root, node, name);
    }

    private static void OnFailure(Exception e, Action? callback)
    {
        Log.Info("[Remote Config] Fetch KO");
        var reason = Log.Excerpt(e.Message);
        ServiceReachability.ReportFailure(reason, reason);
        try
        {
            ApplyCache();
        }
        catch (Exception cacheError)
        {
            Log.Warning("[Remote Config] Cache not applied: " + Log.Excerpt(cacheError.Message));
        }
        callback?.Invoke();
    }

    /// <summary>Applies the cached values; tests whose end has passed leave the cache instead.</summary>
    private static void ApplyCache()
    {
        var root = Cache.GetRoot();
        var now = WallClock.UtcNow;
        foreach (var (key, node) in root.ToArray())
        {
            if (key == Cache.VariablesKey)
            {
                foreach (var (name, value) in ((JsonObject)node!).ToArray())
                {
                    Merge(name, value);
                }
                continue;
            }
            if (!TryReadEnd(node, out var end))
            {
                // A test whose end cannot be read cannot be shown to be running: treat it as ended.
                Log.Warning("[Remote Config] Cached test " + Log.Excerpt(key) + " has no readable endTs; removed");
                Cache.RemoveNode(key);
            }
            else if (now > end)
            {
                Cache.RemoveNode(key);
            }
            else if (node is JsonObject test && test["params"] is JsonObject parameters)
            {
                foreach (var (name, value) in parameters.ToArray())
                {
                    Merge(name, value);
                }
            }
        }
    }

    private static bool TryReadEnd(JsonNode? node, out DateTime endUtc)
    {
        endUtc = default;
        return node is JsonObject test
            && test["endTs"] is JsonValue v
            && v.GetValueKind() == System.Text.Json.JsonValueKind.String
            && DateTime.TryParse(
                v.GetValue<string>(),
                CultureInfo.InvariantCulture,
                DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal,
                out endUtc);
    }

    private static JsonArray ParseArray(string r) =>
        JsonNode.Parse(r) as JsonArray ?? throw new FormatException("The remote configuration response is not a JSON array");

    private static string? TypeOf(JsonObject node) => node["type"] is JsonValue v && v.GetValueKind() == System.Text.Json.JsonValueKind.String
        ? v.GetValue<string>()
        : null;

    /// <summary>The key/value pairs of a node: its "params", else its single "param_name"/"param_value".</summary>
    private static IEnumerable<KeyValuePair<string, JsonNode?>> Pairs(JsonObject node)
    {
        if (node.ContainsKey("params"))
        {
            return node["params"] as JsonObject is { } parameters
                ? parameters.ToArray()
                : throw new FormatException("\"params\" is not a JSON object");
        }
        return new[] { new KeyValuePair<string, JsonNode?>(Text(node["param_name"]), node["param_value"]) };
    }

    private static string Text(JsonNode? node) => node switch
    {
        null => "",
        JsonValue v when v.GetValueKind() == System.Text.Json.JsonValueKind.String => v.GetValue<string>(),
        _ => node.ToJsonString(),
    };

    private static void Reset()
    {
        _remoteConfigApi = null;
        isInit = false;
        client?.Dispose();
        client = null;
    }
}
