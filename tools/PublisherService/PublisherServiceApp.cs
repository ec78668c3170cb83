using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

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
        app.MapGet("/v1/abtests/{applicationId}", async (HttpContext http, string applicationId) =>
        {
            await Delay(behaviour, http.RequestAborted);
            // The game signs the full address it requested.
            var address = $"{http.Request.Scheme}://{http.Request.Host}{http.Request.PathBase}{http.Request.Path}{http.Request.QueryString}";
            if (!signature.Verify(http.Request.Headers.Authorization, "HMAC", Encoding.ASCII.GetBytes(address)))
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

        app.MapPost("/v1/tracking", async (HttpContext http) =>
        {
            await Delay(behaviour, http.RequestAborted);
            var bytes = await ReadBody(http.Request, maxBytes: 64 * 1024);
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
            JsonNode? body;
            try
            {
                body = JsonNode.Parse(bytes);
            }
            catch (JsonException)
            {
                body = null;
            }
            var events = TrackingStore.Parse(body, DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture), http.Request.Headers.UserAgent.ToString());
            if (events == null)
            {
                return Results.Json(new { error = "not a tracking record" }, statusCode: StatusCodes.Status400BadRequest);
            }
            foreach (var e in events)
            {
                store.Add(e);
            }
            return Results.Json(new { stored = events.Count });
        });

        app.MapGet("/v1/tracking/events", (string? bundle_id, int? limit) =>
            Results.Json(store.List(bundle_id, Math.Clamp(limit ?? 1000, 1, 100000)), SnakeCase));

        app.MapDelete("/v1/tracking/events", () =>
        {
            store.Clear();
            return Results.NoContent();
        });

        app.MapGet("/admin/behaviour", () => Results.Json(behaviour.Snapshot(), CamelCase));
        app.MapPut("/admin/behaviour", (BehaviourDto change) =>
        {
            behaviour.DelayMs = change.DelayMs;
            behaviour.Status = change.Status;
            behaviour.Body = change.Body;
            return Results.Json(behaviour.Snapshot(), CamelCase);
        });
        app.MapDelete("/admin/behaviour", () =>
        {
            behaviour.Reset();
            return Results.NoContent();
        });

        return app;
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

    private static async Task<byte[]?> ReadBody(HttpRequest request, int maxBytes)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int read;
        while ((read = await request.Body.ReadAsync(chunk)) > 0)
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
