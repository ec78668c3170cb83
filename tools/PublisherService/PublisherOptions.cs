using System.Text.Json;

namespace Grabline.PublisherService;

/// <summary>How the service runs: where it listens, what it serves, where it stores, and its secret.</summary>
public sealed class PublisherOptions
{
    public const int DefaultPort = 5087;
    public const string SecretVariable = "GRABLINE_SIGNING_SECRET";

    /// <summary>Port on 127.0.0.1; 0 picks a free one (tests).</summary>
    public int Port { get; set; } = DefaultPort;

    /// <summary>JSON array of CONFIG and ABTEST nodes served by GET /v1/abtests/{application id}.</summary>
    public string ConfigFile { get; set; } = Path.Combine(AppContext.BaseDirectory, "abtests.json");

    /// <summary>SQLite file of the tracking events received.</summary>
    public string Database { get; set; } = Path.Combine(AppContext.BaseDirectory, "publisher-tracking.db");

    /// <summary>The request-signing secret shared with the game. Never logged.</summary>
    public string Secret { get; set; } = "";

    /// <summary>The level tool's Markdown report (LevelForge prove --report) whose difficulty column the dashboard shows; none when null.</summary>
    public string? LevelsReport { get; set; }

    public bool Help { get; set; }

    /// <summary>How the service answers (slowly, with an error, with a fixed body), for tests.</summary>
    public ServiceBehaviour Behaviour { get; } = new();

    /// <summary>
    /// The secret from GRABLINE_SIGNING_SECRET, else from the game's settings asset
    /// content/Resources/ZVAPISettings.json (found above the program's folder), else empty.
    /// </summary>
    public static string DefaultSecret()
    {
        var fromEnv = Environment.GetEnvironmentVariable(SecretVariable);
        if (!string.IsNullOrEmpty(fromEnv))
        {
            return fromEnv;
        }
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var asset = Path.Combine(dir.FullName, "content", "Resources", "ZVAPISettings.json");
            if (File.Exists(asset))
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(asset), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
                return doc.RootElement.TryGetProperty("signingSecret", out var s) ? s.GetString() ?? "" : "";
            }
        }
        return "";
    }
}
