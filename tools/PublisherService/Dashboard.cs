using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace Grabline.PublisherService;

/// <summary>
/// The dashboard: GET /dashboard is one page (its script and style are in this assembly, nothing comes from
/// elsewhere) that draws the figures of GET /v1/dashboard/{applications,funnel,adverts,cohorts}, each
/// filtered by ?app=ID&amp;from=T&amp;to=T (Unix seconds, to excluded). All of it is for this machine only.
/// </summary>
public static class Dashboard
{
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web)
    {
        PropertyNamingPolicy = JsonNamingPolicy.SnakeCaseLower,
    };

    // The page needs nothing from anywhere else; the policy says so to the browser.
    private const string Policy = "default-src 'none'; script-src 'self'; style-src 'self'; img-src 'self' data:; connect-src 'self'; base-uri 'none'; form-action 'none'; frame-ancestors 'none'";

    public static void Map(RouteGroupBuilder local, DashboardQueries queries)
    {
        local.MapGet("/dashboard", (HttpContext http) => Asset(http, "index.html", "text/html; charset=utf-8"));
        local.MapGet("/dashboard/dashboard.js", (HttpContext http) => Asset(http, "dashboard.js", "text/javascript; charset=utf-8"));
        local.MapGet("/dashboard/dashboard.css", (HttpContext http) => Asset(http, "dashboard.css", "text/css; charset=utf-8"));

        local.MapGet("/v1/dashboard/applications", () => Results.Json(queries.Applications(), Json));
        local.MapGet("/v1/dashboard/funnel", (string? app, long? from, long? to) => Results.Json(queries.Funnel(Filter(app, from, to)), Json));
        local.MapGet("/v1/dashboard/adverts", (string? app, long? from, long? to) => Results.Json(queries.Adverts(Filter(app, from, to)), Json));
        local.MapGet("/v1/dashboard/cohorts", (string? app, long? from, long? to) => Results.Json(queries.Cohorts(Filter(app, from, to)), Json));
    }

    private static DashboardFilter Filter(string? app, long? from, long? to) =>
        new(string.IsNullOrEmpty(app) ? null : app, from, to);

    private static IResult Asset(HttpContext http, string name, string contentType)
    {
        http.Response.Headers.ContentSecurityPolicy = Policy;
        http.Response.Headers.XContentTypeOptions = "nosniff";
        http.Response.Headers.CacheControl = "no-cache";
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("dashboard/" + name)
            ?? throw new InvalidOperationException($"the dashboard's {name} is not in the program");
        using var reader = new StreamReader(stream);
        return Results.Text(reader.ReadToEnd(), contentType);
    }

    /// <summary>
    /// Each level's difficulty from the level tool's Markdown report (the "level" and "difficulty" columns of
    /// its table); empty when there is no report. A report that cannot be read is one warning, not a stop.
    /// </summary>
    public static IReadOnlyDictionary<int, double> Difficulty(string? report, ILogger logger)
    {
        var figures = new Dictionary<int, double>();
        if (report == null)
        {
            return figures;
        }
        try
        {
            int levelColumn = -1, difficultyColumn = -1;
            foreach (var line in File.ReadLines(report))
            {
                if (!line.StartsWith('|'))
                {
                    continue;
                }
                var cells = line.Trim().Trim('|').Split('|').Select(c => c.Trim()).ToArray();
                if (levelColumn < 0)
                {
                    levelColumn = Array.IndexOf(cells, "level");
                    difficultyColumn = Array.IndexOf(cells, "difficulty");
                    continue;
                }
                if (difficultyColumn >= 0 && cells.Length > Math.Max(levelColumn, difficultyColumn)
                    && int.TryParse(cells[levelColumn], NumberStyles.None, CultureInfo.InvariantCulture, out var level)
                    && double.TryParse(cells[difficultyColumn], NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d))
                {
                    figures[level] = d;
                }
            }
            if (difficultyColumn < 0)
            {
                logger.LogWarning("The levels report {Report} has no difficulty column; the dashboard shows none.", report);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            logger.LogWarning("Cannot read the levels report {Report}: {Reason}", report, e.Message);
        }
        return figures;
    }
}
