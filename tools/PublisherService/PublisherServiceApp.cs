using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http.Features;

namespace Grabline.PublisherService;

/// <summary>
/// The publisher's service for local play and tests, on 127.0.0.1 only:
/// GET /v1/abtests/{application id} serves the configuration and A/B tests of the config file,
/// POST /v1/tracking stores tracking events, GET /v1/tracking/events lists them, and
/// GET/PUT/DELETE /admin/behaviour make it answer slowly or with errors. Every remote-config and
/// tracking request must carry a valid signature; a bad one gets 401.
/// </summary>
public static class PublisherServiceApp
{
    public static WebApplication Build(PublisherOptions options, string[]? args = null)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = args ?? Array.Empty<string>(),
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, options.Port));
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.Logging.AddSimpleConsole(console => console.SingleLine = true);
        // A failed start (port in use) is said in one line by the program; the host's own stack adds nothing.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.Critical);
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(new TrackingStore(options.Database));

        var app = builder.Build();
        var signature = new RequestSignature(options.Secret);
        var store = app.Services.GetRequiredService<TrackingStore>();
        var behaviour = options.Behaviour;

        if (string.IsNullOrEmpty(options.Secret))
        {
            app.Logger.LogWarning("No signing secret is set: only requests signed with an empty secret are accepted.");
        }

        // Everything is bound to 127.0.0.1; refuse anything that did not come from this machine all the same.
        app.Use(async (http, next) =>
        {
            if (http.Connection.RemoteIpAddress is { } ip && !IPAddress.IsLoopback(ip))
            {
                http.Response.StatusCode = StatusCodes.Status403Forbidden;
                return;
            }
            await next(http);
        });

        MapRemoteConfig(app, options, signature, behaviour);
        MapTracking(app, signature, behaviour, store);

        var local = MapLocalTools(app, store, behaviour);
        Dashboard.Map(local, new DashboardQueries(store, Dashboard.Difficulty(options.LevelsReport, app.Logger)));

        return app;
    }

    /// <summary>
    /// Listing, clearing and changing the behaviour: for this machine's own tools only, so they sit in a
    /// group that refuses any request not on the loopback address under a loopback host name (a browser
    /// page that rebinds its own name to 127.0.0.1 must not reach them). Further tools belong in it too.
    /// </summary>
    private static RouteGroupBuilder MapLocalTools(WebApplication app, TrackingStore store, ServiceBehaviour behaviour)
    {
        var local = app.MapGroup("").AddEndpointFilter(LocalOnly);
        local.MapGet("/v1/tracking/events", (string? bundle_id, int? limit) =>
            Results.Json(store.List(bundle_id, Math.Clamp(limit ?? 1000, 1, 100000)), SnakeCase));
        local.MapDelete("/v1/tracking/events", () =>
        {
            store.Clear();
            return Results.NoContent();
        });
        local.MapGet("/admin/behaviour", () => Results.Json(behaviour.Snapshot(), CamelCase));
        local.MapPut("/admin/behaviour", (BehaviourDto change) =>
        {
            if (ServiceBehaviour.Check(change) is { } problem)
            {
                return Results.Json(new { error = problem }, statusCode: StatusCodes.Status400BadRequest);
            }
            behaviour.Apply(change);
            return Results.Json(behaviour.Snapshot(), CamelCase);
        });
        local.MapDelete("/admin/behaviour", () =>
        {
            behaviour.Reset();
            return Results.NoContent();
        });
        return local;
    }

    private static void MapRemoteConfig(WebApplication app, PublisherOptions options, RequestSignature signature, ServiceBehaviour behaviour)
    {
        app.MapGet("/v1/abtests/{applicationId}", async (HttpContext http, string applicationId) =>
        {
            await Delay(behaviour, http.RequestAborted);
            // The game signs the full address it requested, exactly as it went on the wire (an id it
            // percent-encoded stays encoded here).
            if (!signature.Verify(http.Request.Headers.Authorization, "HMAC", Encoding.ASCII.GetBytes(RequestedAddress(http))))
            {
                return Results.Json(new { error = "bad signature" }, statusCode: StatusCodes.Status401Unauthorized);
            }
            if (behaviour.Status is { } status)
            {
                return Results.Json(new { error = "configured failure" }, statusCode: status);
            }
            if (behaviour.Body is { } body)
            {
                return Results.Text(body, "application/json", Encoding.UTF8);
            }
            return Results.Text(ConfigFor(options.ConfigFile, applicationId), "application/json", Encoding.UTF8);
        });
    }

    private static void MapTracking(WebApplication app, RequestSignature signature, ServiceBehaviour behaviour, TrackingStore store)
    {
        app.MapPost("/v1/tracking", async (HttpContext http) =>
        {
            await Delay(behaviour, http.RequestAborted);
            byte[]? bytes;
            try
            {
                bytes = await ReadBody(http.Request, maxBytes: 64 * 1024, http.RequestAborted);
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or BadHttpRequestException)
            {
                // The client went away before its body ended: nothing to answer, nothing worth a stack.
                app.Logger.LogWarning("Tracking request from {Remote} ended before its body did: {Reason}", http.Connection.RemoteIpAddress, e.Message);
                return Results.Empty;
            }
            if (bytes == null)
            {
                return Results.Json(new { error = "body too large" }, statusCode: StatusCodes.Status413PayloadTooLarge);
            }
            // Signed over the exact bytes received.
            if (!signature.Verify(http.Request.Headers.Authorization, "hmac", bytes))
            {
                return Results.Json(new { error = "bad signature" }, statusCode: StatusCodes.Status401Unauthorized);
            }
            if (behaviour.Status is { } status)
            {
                return Results.Json(new { error = "configured failure" }, statusCode: status);
            }
            List<TrackingEvent>? events;
            try
            {
                events = System.Text.Unicode.Utf8.IsValid(bytes)
                    ? TrackingStore.Parse(ParseOrNull(bytes), DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture), http.Request.Headers.UserAgent.ToString())
                    : null;
            }
            catch (InvalidOperationException)
            {
                // Reading a text with a lone surrogate escape ("\ud800") as a string.
                return Results.Json(new { error = TrackingLimits.LoneSurrogate }, statusCode: StatusCodes.Status400BadRequest);
            }
            if (events == null)
            {
                return Results.Json(new { error = "not a tracking record" }, statusCode: StatusCodes.Status400BadRequest);
            }
            if (events.Select(TrackingLimits.Refusal).FirstOrDefault(r => r != null) is { } refusal)
            {
                return Results.Json(new { error = refusal }, statusCode: StatusCodes.Status400BadRequest);
            }
            store.AddMany(events);
            return Results.Json(new { stored = events.Count });
        });
    }

    /// <summary>The address a started service listens on, "http://127.0.0.1:{port}".</summary>
    public static string BoundAddress(WebApplication app)
    {
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return address.TrimEnd('/');
    }

    /// <summary>The address the client asked for: scheme, host and the request target as sent, undecoded.</summary>
    private static string RequestedAddress(HttpContext http)
    {
        var target = http.Features.Get<IHttpRequestFeature>()?.RawTarget;
        if (string.IsNullOrEmpty(target))
        {
            target = $"{http.Request.PathBase}{http.Request.Path}{http.Request.QueryString}";
        }
        return $"{http.Request.Scheme}://{http.Request.Host}{target}";
    }

    private static JsonNode? ParseOrNull(byte[] bytes)
    {
        try
        {
            return JsonNode.Parse(bytes);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>Refuses a request that did not arrive on a loopback address under a loopback host name.</summary>
    private static async ValueTask<object?> LocalOnly(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var http = context.HttpContext;
        var local = http.Connection.LocalIpAddress;
        var remote = http.Connection.RemoteIpAddress;
        var host = http.Request.Host.Host.Trim('[', ']');
        var loopbackHost = host.Equals("localhost", StringComparison.OrdinalIgnoreCase)
            || (IPAddress.TryParse(host, out var hostIp) && IPAddress.IsLoopback(hostIp));
        if (local == null || remote == null || !IPAddress.IsLoopback(local) || !IPAddress.IsLoopback(remote) || !loopbackHost)
        {
            return Results.Json(new { error = "only for this machine" }, statusCode: StatusCodes.Status403Forbidden);
        }
        return await next(context);
    }

    private static readonly JsonSerializerOptions SnakeCase = new(JsonSerializerDefaults.Web)
    {
        PropertyNamingPolicy = JsonNamingPolicy.SnakeCaseLower,
    };

    private static readonly JsonSerializerOptions CamelCase = new(JsonSerializerDefaults.Web);

    /// <summary>The nodes of the config file for one application: those with its "app_id" or with none.</summary>
    public static string ConfigFor(string configFile, string applicationId)
    {
        var all = JsonNode.Parse(File.ReadAllText(configFile)) as JsonArray ?? new JsonArray();
        var mine = new JsonArray();
        foreach (var node in all)
        {
            if (node is JsonObject o && (o["app_id"] is not JsonValue id || (id.TryGetValue<string>(out var app) && app == applicationId)))
            {
                mine.Add(o.DeepClone());
            }
        }
        return mine.ToJsonString();
    }

    private static Task Delay(ServiceBehaviour behaviour, CancellationToken aborted) =>
        behaviour.DelayMs > 0 ? Task.Delay(behaviour.DelayMs, aborted).ContinueWith(_ => { }, TaskScheduler.Default) : Task.CompletedTask;

    private static async Task<byte[]?> ReadBody(HttpRequest request, int maxBytes, CancellationToken aborted)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int read;
        while ((read = await request.Body.ReadAsync(chunk, aborted)) > 0)
        {
            if (buffer.Length + read > maxBytes)
            {
                return null;
            }
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }
}
