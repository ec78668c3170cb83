using Grabline.Engine;

namespace Grabline.Platform;

/// <summary>The engine's analytics session: a number that identifies this run of the game.</summary>
public static class AnalyticsSessionInfo
{
    private static long? sessionId;

    static AnalyticsSessionInfo() => Runtime.OnReset(() => sessionId = null);

    /// <summary>Taken from the calendar clock when first asked for, so each launch has its own.</summary>
    public static long SessionId
    {
        get => sessionId ??= WallClock.UnixMilliseconds;
        set => sessionId = value;
    }
}
