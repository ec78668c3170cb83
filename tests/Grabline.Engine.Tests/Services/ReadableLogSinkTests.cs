/*
 * Sets WallClock to a known time, logs through a ReadableLogSink and compares the lines that reach
 * the MemoryLogSinks behind it. WallClock and Log are static, so both are set before logging and
 * put back in Dispose.
 */
namespace Grabline.Engine.Tests.Services;

/// <summary>The log as a person reads it: each line with its UTC time, debug lines only when asked for.</summary>
public sealed class ReadableLogSinkTests : IDisposable
{
    public ReadableLogSinkTests() => Runtime.Reset();

    public void Dispose()
    {
        WallClock.UseSystemClock();
        Log.SetSinks(new ConsoleLogSink());
    }

    [Fact]
    public void EveryLineStartsWithItsIsoUtcTimeTheSameInEverySink()
    {
        WallClock.Set(new DateTime(2027, 1, 2, 18, 16, 8, 123, DateTimeKind.Utc));
        var screen = new MemoryLogSink();
        var file = new MemoryLogSink();
        // One ReadableLogSink feeds both sinks; false leaves debug lines out.
        Log.SetSinks(new ReadableLogSink(false, screen, file));

        Log.Info("Grabline started");
        Log.Warning("two\nlines");

        // Milliseconds keep three digits, and a message's second line is indented by four spaces
        // with no time of its own.
        Assert.Equal(["2027-01-02T18:16:08.123Z [info] Grabline started", "2027-01-02T18:16:08.123Z [warning] two\n    lines"], screen.Lines);
        Assert.Equal(screen.Lines, file.Lines);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DebugLinesAreWrittenOnlyWhenAskedFor(bool verbose)
    {
        WallClock.Set(new DateTime(2027, 1, 2, 0, 0, 0, DateTimeKind.Utc));
        var sink = new MemoryLogSink();
        Log.SetSinks(new ReadableLogSink(verbose, sink));

        Log.Debug("ZVMonetization - Lunch ATT");
        Log.Info("Load 01");

        // The info line is expected either way, so a sink that drops everything fails too.
        var expected = verbose
            ? new[] { "2027-01-02T00:00:00.000Z [debug] ZVMonetization - Lunch ATT", "2027-01-02T00:00:00.000Z [info] Load 01" }
            : new[] { "2027-01-02T00:00:00.000Z [info] Load 01" };
        Assert.Equal(expected, sink.Lines);
    }
}
