using Grabline.Engine;

namespace Grabline.Game.Sdk.RemoteConfig;

/// <summary>Called when the remote-configuration client has finished initialising.</summary>
public delegate void RCInitCallback();

/// <summary>
/// The static face of remote configuration. Game code registers defaults, asks for a fetch and reads
/// values by key; the client component behind it fills the three hooks when it is created. Each hook
/// holds one handler: adding a handler replaces the previous one.
/// </summary>
public static class ZVRemoteConfig
{
    private static Action<RCInitCallback>? initialisation;
    private static Action<Dictionary<string, object>>? setDefaultVariables;
    private static Action<Action?>? fetchVariables;

    static ZVRemoteConfig() => Runtime.OnReset(Reset);

    /// <summary>Defaults overwritten by fetched or cached values; null until the client has initialised.</summary>
    public static Dictionary<string, object>? ValuesDictionary { get; set; }

    public static event Action<RCInitCallback> Initialisation
    {
        add => initialisation = value;
        remove => initialisation -= value;
    }

    public static event Action<Dictionary<string, object>> SetDefaultVariables
    {
        add => setDefaultVariables = value;
        remove => setDefaultVariables -= value;
    }

    public static event Action<Action?> FetchVariables
    {
        add => fetchVariables = value;
        remove => fetchVariables -= value;
    }

    public static void Init(RCInitCallback callback) => Hook(initialisation)(callback);

    public static void SetDefaultValues(Dictionary<string, object> defaultValues) => Hook(setDefaultVariables)(defaultValues);

    /// <summary>Fetches; <paramref name="callback"/> runs once the values are final (fetched, or cached after a failed fetch).</summary>
    public static void FetchValue(Action? callback) => Hook(fetchVariables)(callback);

    public static Dictionary<string, object>? GetValuesDictionary() => ValuesDictionary;

    /// <summary>
    /// Null for a null key or before initialisation. Only keys given a default can be read; any other
    /// key throws <see cref="KeyNotFoundException"/>.
    /// </summary>
    public static object? GetValueByKey(string? key)
    {
        if (key == null || ValuesDictionary == null)
        {
            return null;
        }
        return ValuesDictionary[key];
    }

    // The client registers every hook when it is created; an empty hook means it is missing from the scene.
    private static T Hook<T>(T? handler) where T : Delegate =>
        handler ?? throw new InvalidOperationException("No remote configuration client is registered (ZVTarvennRC).");

    private static void Reset()
    {
        initialisation = null;
        setDefaultVariables = null;
        fetchVariables = null;
        ValuesDictionary = null;
    }
}
