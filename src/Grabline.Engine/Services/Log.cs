namespace Grabline.Engine;

public enum LogLevel
{
    /// <summary>Chatter a player does not need (the stand-in services' steps); shown with --verbose.</summary>
    Debug = -1,
    Info,
    Warning,
    Error,
}

/// <summary>Receives log lines (standard output, the log file, a test's list).</summary>
public interface ILogSink
{
    void Write(LogLevel level, string line);
}

/// <summary>
/// The game's log: one plain line per event, "[level] message", with the message exactly as given.
/// Secrets never go in here.
/// </summary>
public static class Log
{
    private static readonly object gate = new();
    private static ILogSink[] sinks = { new ConsoleLogSink() };

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Characters of a reply or value a log line keeps; the rest is only counted.</summary>
    public const int ExcerptLength = 200;

    /// <summary>
    /// <paramref name="text"/> cut to its first <see cref="ExcerptLength"/> characters with its full length,
    /// so a huge reply or value costs the log one short line.
    /// </summary>
    public static string Excerpt(string text, int length = ExcerptLength) =>
        text.Length <= length ? text : text[..length] + $"... ({text.Length} characters)";

    public static string Format(LogLevel level, string message) => level switch
    {
        LogLevel.Warning => "[warning] " + message,
        LogLevel.Error => "[error] " + message,
        LogLevel.Debug => "[debug] " + message,
        _ => "[info] " + message,
    };

    public static void Write(LogLevel level, string message)
    {
        // Multi-line messages stay one event: continuation lines are indented.
        var line = Format(level, message.Replace("\r\n", "\n").Replace("\n", "\n    "));
        ILogSink[] current;
        lock (gate)
        {
            current = sinks;
        }
        foreach (var s in current)
        {
            s.Write(level, line);
        }
    }

    public static void AddSink(ILogSink sink)
    {
        lock (gate)
        {
            sinks = [.. sinks, sink];
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (gate)
        {
            sinks = sinks.Where(s => s != sink).ToArray();
        }
    }

    /// <summary>Replaces every sink (the host sets up standard output and the log file).</summary>
    public static void SetSinks(params ILogSink[] newSinks)
    {
        lock (gate)
        {
            sinks = newSinks;
        }
    }
}

public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string line) => Console.Out.WriteLine(line);
}

/// <summary>
/// The log as a person reads it (standard output, the log file): each line starts with its UTC time,
/// ISO 8601 to the millisecond, and debug lines are left out unless asked for.
/// </summary>
public sealed class ReadableLogSink : ILogSink
{
    private readonly ILogSink[] inner;

    /// <summary>Writes to every one of <paramref name="inner"/>, each line with the same time.</summary>
    public ReadableLogSink(bool showDebug, params ILogSink[] inner)
    {
        this.inner = inner;
        ShowDebug = showDebug;
    }

    public bool ShowDebug { get; }

    public static string Stamp(DateTime utc) =>
        utc.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture);

    public void Write(LogLevel level, string line)
    {
        if (level == LogLevel.Debug && !ShowDebug)
        {
            return;
        }
        var stamped = Stamp(WallClock.UtcNow) + " " + line;
        foreach (var sink in inner)
        {
            sink.Write(level, stamped);
        }
    }
}

/// <summary>Keeps lines in memory, for tests and tools.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<string> lines = new();

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (lines)
            {
                return lines.ToArray();
            }
        }
    }

    public void Write(LogLevel level, string line)
    {
        lock (lines)
        {
            lines.Add(line);
        }
    }

    public bool Contains(string fragment) => Lines.Any(l => l.Contains(fragment, StringComparison.Ordinal));

    public void Clear()
    {
        lock (lines)
        {
            lines.Clear();
        }
    }
}
