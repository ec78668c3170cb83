using Grabline.Engine;

namespace Grabline.Game.Sdk.RemoteConfig;

/// <summary>
/// Settings of the publisher's HTTP service (remote configuration and tracking), loaded once from the
/// settings asset "ZVAPISettings". The signing secret can be replaced by GRABLINE_SIGNING_SECRET and the
/// base address by GRABLINE_PUBLISHER_URL or the command line's --config-url. The secret is never logged.
/// </summary>
public sealed class ZVAPISettings
{
    public const string ResourcePath = "ZVAPISettings";
    public const string SecretVariable = "GRABLINE_SIGNING_SECRET";
    public const string BaseAddressVariable = "GRABLINE_PUBLISHER_URL";
    public const float DefaultRequestTimeout = 5f;

    private static ZVAPISettings? cached;

    static ZVAPISettings() => Runtime.OnReset(() => cached = null);

    public string version { get; set; } = "1.0";

    /// <summary>Scheme, host and port of the service, without a trailing path.</summary>
    public string baseAddress { get; set; } = "http://127.0.0.1:5087";

    public string signingSecret { get; set; } = "";

    /// <summary>Seconds before a request that has not been answered fails.</summary>
    public float requestTimeout { get; set; } = DefaultRequestTimeout;

    /// <summary>The base address given on the command line; it wins over the asset and the environment.</summary>
    public static string? CommandLineBaseAddress { get; set; }

    public static ZVAPISettings settings
    {
        get => cached ??= Load();
        set => cached = value;
    }

    public TimeSpan RequestTimeoutSpan =>
        TimeSpan.FromSeconds(requestTimeout > 0 && float.IsFinite(requestTimeout) ? requestTimeout : DefaultRequestTimeout);

    public static ZVAPISettings Load()
    {
        // A copy: the asset's own instance is shared through the resource cache.
        var asset = SettingsAsset.Load<ZVAPISettings>(ResourcePath) ?? new ZVAPISettings();
        var loaded = new ZVAPISettings
        {
            version = asset.version,
            baseAddress = asset.baseAddress,
            signingSecret = asset.signingSecret,
            requestTimeout = asset.requestTimeout,
        };
        var secret = Environment.GetEnvironmentVariable(SecretVariable);
        if (!string.IsNullOrEmpty(secret))
        {
            loaded.signingSecret = secret;
        }
        var address = Environment.GetEnvironmentVariable(BaseAddressVariable);
        if (!string.IsNullOrEmpty(address))
        {
            loaded.baseAddress = address;
        }
        if (!string.IsNullOrEmpty(CommandLineBaseAddress))
        {
            loaded.baseAddress = CommandLineBaseAddress;
        }
        loaded.baseAddress = loaded.baseAddress.TrimEnd('/');
        return loaded;
    }

    // Keeps the secret out of any log line that prints the settings.
    public override string ToString() => $"ZVAPISettings(baseAddress: {baseAddress}, requestTimeout: {requestTimeout})";
}
