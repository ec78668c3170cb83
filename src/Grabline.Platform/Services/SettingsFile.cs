using Grabline.Engine;

namespace Grabline.Platform;

/// <summary>Settings assets of the services: a missing or broken asset is a content error, never a reason not to start.</summary>
public static class SettingsFile
{
    /// <summary>The asset at <paramref name="resourcePath"/>, or the type's built-in values with a warning.</summary>
    public static T LoadOrDefault<T>(string resourcePath) where T : class, new()
    {
        try
        {
            return Resources.LoadSettings<T>(resourcePath);
        }
        catch (ContentException e)
        {
            Log.Warning($"Settings asset \"{resourcePath}\" could not be read ({e.Problem}); using built-in values.");
            return new T();
        }
    }
}
