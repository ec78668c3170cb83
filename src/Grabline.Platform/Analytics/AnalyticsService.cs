using System.Text.Json.Nodes;
using Grabline.Engine;

namespace Grabline.Platform;

/// <summary>What the analytics service's dependency check found.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdating,
    UnavailableOther,
}

/// <summary>One named event parameter: a string, a 64-bit float or a 64-bit integer.</summary>
public sealed record AnalyticsParameter(string Name, object Value)
{
    public AnalyticsParameter(string name, string value) : this(name, (object)value) { }
    public AnalyticsParameter(string name, double value) : this(name, (object)value) { }
    public AnalyticsParameter(string name, long value) : this(name, (object)value) { }
}

/// <summary>
/// The analytics service a phone would provide: a dependency check, a collection switch, events with
/// parameters and user properties. Everything it receives goes to "analytics.jsonl" in the data folder.
/// </summary>
public sealed class AnalyticsService
{
    public const string EventAdImpression = "ad_impression";
    public const string ParameterLevelName = "level_name";
    public const string ParameterValue = "value";

    private static AnalyticsService? instance;

    static AnalyticsService() => Runtime.OnReset(() => instance = null);

    public static AnalyticsService Instance => instance ??= new AnalyticsService();

    public ServiceRecord Record { get; } = new("analytics.jsonl");

    /// <summary>What the dependency check answers (tests set an unavailable status).</summary>
    public DependencyStatus DependencyCheckResult { get; set; } = DependencyStatus.Available;

    public bool CollectionEnabled { get; private set; }

    /// <summary>Checks the service's dependencies on a worker thread, as the phone's service does.</summary>
    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        var result = DependencyCheckResult;
        return Task.Run(() =>
        {
            Record.Add("CheckAndFixDependencies", ("status", result.ToString()));
            return result;
        });
    }

    public void SetAnalyticsCollectionEnabled(bool enabled)
    {
        CollectionEnabled = enabled;
        Record.Add("SetAnalyticsCollectionEnabled", ("enabled", enabled));
    }

    public void LogEvent(string name) => LogEvent(name, Array.Empty<AnalyticsParameter>());

    public void LogEvent(string name, string parameterName, string value) => LogEvent(name, new AnalyticsParameter(parameterName, value));

    public void LogEvent(string name, string parameterName, double value) => LogEvent(name, new AnalyticsParameter(parameterName, value));

    public void LogEvent(string name, string parameterName, long value) => LogEvent(name, new AnalyticsParameter(parameterName, value));

    public void LogEvent(string name, params AnalyticsParameter[] parameters)
    {
        var fields = new JsonObject();
        foreach (var p in parameters)
        {
            fields[p.Name] = ServiceRecord.ToNode(p.Value);
        }
        Record.Add("LogEvent", ("name", name), ("parameters", fields), ("collecting", CollectionEnabled));
    }

    public void SetUserProperty(string name, string value) => Record.Add("SetUserProperty", ("name", name), ("value", value));
}
