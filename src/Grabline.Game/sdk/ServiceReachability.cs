using Grabline.Engine;

namespace Grabline.Game.Sdk;

/// <summary>
/// Why the publisher's service was last found unreachable, so a run without the service warns about
/// it once: the configuration fetch and the tracking posts fail for the same reason, and the one that
/// finds it out second says so at debug level.
/// </summary>
public static class ServiceReachability
{
    private static string? warnedReason;

    static ServiceReachability() => Runtime.OnReset(() => warnedReason = null);

    /// <summary>Logs <paramref name="line"/> as a warning, or at debug level when <paramref name="reason"/> was warned about already.</summary>
    public static void ReportFailure(string reason, string line)
    {
        if (warnedReason == reason)
        {
            Log.Debug(line);
            return;
        }
        warnedReason = reason;
        Log.Warning(line);
    }

    /// <summary>The service answered: its next failure is news again.</summary>
    public static void ReportAnswer() => warnedReason = null;
}
