using Grabline.Engine;

namespace Grabline.Game.Monetization;

/// <summary>The analytics service calls the bridge makes for level events.</summary>
internal static class LevelAnalytics
{
    public static void LogEvent(string name) => Log.Info("[analytics pending] " + name);
    public static void SetUserProperty(string name, string value) => Log.Info("[analytics pending] " + name + "=" + value);
}
