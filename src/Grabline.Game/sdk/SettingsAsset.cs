using System.Text.Json;
using Grabline.Engine;

namespace Grabline.Game.Sdk;

/// <summary>Reads an SDK settings asset (a JSON file under content/Resources) by its resource name.</summary>
internal static class SettingsAsset
{
    private static readonly JsonSerializerOptions options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>The asset's values, or null (with a warning) when it is missing or unreadable.</summary>
    public static T? Load<T>(string resourcePath) where T : class
    {
        var path = Path.Combine(ContentPaths.Resources, resourcePath + ".json");
        try
        {
            return JsonSerializer.Deserialize<T>(File.ReadAllText(path), options);
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            Log.Warning($"Settings asset \"{resourcePath}\" could not be read ({e.GetType().Name}); using built-in defaults.");
            return null;
        }
    }
}
