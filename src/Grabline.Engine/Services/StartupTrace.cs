using System.Diagnostics;
using System.Globalization;

namespace Grabline.Engine;

/// <summary>
/// With GRABLINE_STARTUP_TRACE=1, each named step of start-up writes one line to standard error: the
/// milliseconds since the program's first line, the thread and the step ("startup 123.4 ms [1] window
/// open"). Off, a mark costs one flag test. For finding what stands between the start and the first frame.
/// </summary>
public static class StartupTrace
{
    public const string Variable = "GRABLINE_STARTUP_TRACE";

    private static readonly long origin = Stopwatch.GetTimestamp();

    public static bool Enabled { get; } = Environment.GetEnvironmentVariable(Variable) == "1";

    public static void Mark(string step)
    {
        if (!Enabled)
        {
            return;
        }
        var ms = Stopwatch.GetElapsedTime(origin).TotalMilliseconds;
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"startup {ms,7:0.0} ms [{Environment.CurrentManagedThreadId}] {step}"));
    }
}
