using System.Text.Json.Serialization;

namespace Grabline.Game.Sdk.Analytics;

/// <summary>The body of one tracking request; fields are written in this order, all as text.</summary>
public sealed record ZelvoTracking(
    [property: JsonPropertyName("idfa")] string Idfa,
    [property: JsonPropertyName("bundle_id")] string BundleId,
    [property: JsonPropertyName("session_id")] string SessionId,
    [property: JsonPropertyName("os")] string Os,
    [property: JsonPropertyName("build")] string Build,
    [property: JsonPropertyName("metrics")] IReadOnlyList<Metrics> Metrics);

/// <summary>One metric: the event's name, its value and the Unix time it was built, in whole seconds.</summary>
public sealed record Metrics(
    [property: JsonPropertyName("evt")] string Evt,
    [property: JsonPropertyName("value")] string Value,
    [property: JsonPropertyName("ts")] string Ts);
