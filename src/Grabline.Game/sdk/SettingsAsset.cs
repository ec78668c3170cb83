using Grabline.Engine;

namespace Grabline.Game.Sdk;

/// <summary>Reads an SDK settings asset by its resource name, falling back to built-in defaults.</summary>
internal static class SettingsAsset
{
    /// <summary>The asset's values, or null (with a warning) when it is missing or malformed.</summary>
    public static T? Load<T>(string resourcePath) where T : class, new()
    {
        try
        {
            return Resources.LoadSettings<T>(resourcePath);
        }
        catch (ContentException e)
        {
            // Problems name the file, the place and what was expected, never a field's value.
            Log.Warning($"Settings asset \"{resourcePath}\" not used, built-in defaults apply: {e.Message}");
            return null;
        }
    }
}
