namespace Grabline.Engine;

/// <summary>
/// Calendar time (UTC) for the few things that need it (retention days, test expiry, request stamps).
/// Tests set it; the simulation itself uses the scene's <see cref="Clock"/>.
/// </summary>
public static class WallClock
{
    private static Func<DateTime>? fixedSource;

    public static DateTime UtcNow => fixedSource?.Invoke() ?? SystemUtcNow();

    /// <summary>Milliseconds since the Unix epoch.</summary>
    public static long UnixMilliseconds => new DateTimeOffset(DateTime.SpecifyKind(UtcNow, DateTimeKind.Utc)).ToUnixTimeMilliseconds();

    public static void Set(DateTime utc) => fixedSource = () => DateTime.SpecifyKind(utc, DateTimeKind.Utc);

    public static void Set(Func<DateTime> source) => fixedSource = source;

    public static void UseSystemClock() => fixedSource = null;

#pragma warning disable RS0030 // the one place that reads the system clock
    private static DateTime SystemUtcNow() => DateTime.UtcNow;
#pragma warning restore RS0030
}
