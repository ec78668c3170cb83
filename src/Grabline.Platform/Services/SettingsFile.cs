using System.Text.Json;
using Grabline.Engine;

namespace Grabline.Platform;

/// <summary>Reads a JSON settings asset from content/Resources by name; fields keep their own names.</summary>
public static class SettingsFile
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>The asset at <paramref name="name"/> (no extension), or null when there is none.</summary>
    public static T? Load<T>(string name) where T : class
    {
        var path = Path.Combine(ContentPaths.Resources, name + ".json");
        if (!File.Exists(path))
        {
            return null;
        }
        return JsonSerializer.Deserialize<T>(File.ReadAllText(path), Options);
    }
}
