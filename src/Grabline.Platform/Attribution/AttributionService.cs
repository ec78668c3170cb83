using Grabline.Engine;

namespace Grabline.Platform;

public enum AttributionEnvironment
{
    Sandbox = 0,
    Production = 1,
}

public enum AttributionLogLevel
{
    Verbose = 1,
    Debug = 2,
    Info = 3,
    Warn = 4,
    Error = 5,
    Assert = 6,
    Suppress = 7,
}

/// <summary>Where the install came from, as the attribution service reports it.</summary>
public sealed record AttributionInfo(string Network, string Campaign, string TrackerName);

public sealed class AttributionConfig
{
    public AttributionConfig(string appToken, AttributionEnvironment environment)
    {
        AppToken = appToken;
        Environment = environment;
    }

    public string AppToken { get; }
    public AttributionEnvironment Environment { get; }
    public AttributionLogLevel LogLevel { get; set; } = AttributionLogLevel.Info;
    public Action<AttributionInfo>? AttributionChanged { get; set; }
    public bool PreinstallTracking { get; set; }
}

/// <summary>One event to track, by the token the attribution service issued for it.</summary>
public sealed class AttributionEvent
{
    public AttributionEvent(string token)
    {
        Token = token;
    }

    public string Token { get; }
    public double? Revenue { get; private set; }
    public string? Currency { get; private set; }

    public void SetRevenue(double amount, string currency)
    {
        Revenue = amount;
        Currency = currency;
    }
}

public sealed record AdRevenueRecord(string Source, double Revenue, string Currency, string Network, string AdUnit, string Placement);

/// <summary>
/// The attribution service a phone would provide, simulated in process: it takes events by token and
/// ad revenue records, and reports the install's attribution once after start, on the main thread.
/// Everything it receives is recorded to "attribution.jsonl" in the data folder.
/// </summary>
public sealed class AttributionService
{
    private static AttributionService? instance;
    private readonly List<AttributionEvent> events = new();
    private readonly List<AdRevenueRecord> adRevenue = new();

    static AttributionService() => Runtime.OnReset(() => instance = null);

    public static AttributionService Instance => instance ??= new AttributionService();

    public ServiceRecord Record { get; } = new("attribution.jsonl");

    /// <summary>The network the simulated install is attributed to.</summary>
    public string AttributedNetwork { get; set; } = "Organic";

    public bool IsStarted { get; private set; }
    public AttributionConfig? Config { get; private set; }
    public IReadOnlyList<AttributionEvent> Events => events;
    public IReadOnlyList<AdRevenueRecord> AdRevenue => adRevenue;

    public void Start(AttributionConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        // The app token identifies the game at the service; it is checked, not written down.
        Add("Start", ("appToken", !string.IsNullOrEmpty(config.AppToken)), ("environment", config.Environment.ToString()),
            ("logLevel", config.LogLevel.ToString()), ("preinstallTracking", config.PreinstallTracking));
        if (IsStarted)
        {
            return;
        }
        IsStarted = true;
        Config = config;
        var handler = config.AttributionChanged;
        if (handler != null)
        {
            var info = new AttributionInfo(AttributedNetwork, "", AttributedNetwork);
            PlatformScheduler.Post(0f, () =>
            {
                if (instance == this)
                {
                    handler(info);
                }
            });
        }
    }

    public void TrackEvent(AttributionEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        if (!IsStarted)
        {
            throw new InvalidOperationException("the attribution service has not been started");
        }
        if (!IsValidToken(e.Token))
        {
            // As the real service does: a malformed token is reported and the event dropped.
            Log.Warning("Attribution: event token \"" + e.Token + "\" is not six lower-case letters or digits; event dropped");
            Add("RejectedEvent", ("token", e.Token));
            return;
        }
        events.Add(e);
        Add("TrackEvent", ("token", e.Token), ("revenue", e.Revenue), ("currency", e.Currency));
    }

    public static bool IsValidToken(string? token) =>
        token is { Length: 6 } && token.All(c => c is (>= 'a' and <= 'z') or (>= '0' and <= '9'));

    public void TrackAdRevenue(AdRevenueRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (!IsStarted)
        {
            throw new InvalidOperationException("the attribution service has not been started");
        }
        adRevenue.Add(record);
        Add("TrackAdRevenue", ("source", record.Source), ("revenue", record.Revenue), ("currency", record.Currency),
            ("network", record.Network), ("adUnit", record.AdUnit), ("placement", record.Placement));
    }

    private void Add(string op, params (string Name, object? Value)[] fields) =>
        Record.Add(op, fields.Select(f => (f.Name, ServiceRecord.ToNode(f.Value)))
            .Prepend(("time", ServiceRecord.ToNode(Math.Round(PlatformScheduler.Now, 3)))).ToArray());
}
