using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Grabline.Engine;

namespace Grabline.Game.Sdk.Analytics;

/// <summary>
/// The tracking posts that have not been answered yet, kept on disk ("tracking-outbox.jsonl" in the
/// data folder), so a stop or a crash in the middle of sending loses none of them: the next start sends
/// what is left. The file is a journal, appended to at each change ("+N body" when a post is kept, "-N"
/// when it is done) and written afresh with only the posts left when it is read and when it has grown
/// well past them, so keeping a post costs one short write. A post the service answered, even with an
/// error, or that failed on its own (no connection, the timeout) leaves the outbox: only a post the game
/// itself cut off (the game stopped, the process ended) is sent again.
/// </summary>
public static class TrackingOutbox
{
    public const string FileName = "tracking-outbox.jsonl";

    /// <summary>Posts kept at most; past that the oldest leave the file (the client's own queue is smaller).</summary>
    public const int MaxEntries = 512;

    /// <summary>Larger than a journal of <see cref="MaxEntries"/> posts grows before it is written afresh: not ours.</summary>
    public const long MaxFileBytes = 8 * 1024 * 1024;

    private static readonly object gate = new();
    private static List<Entry>? entries;
    private static List<Entry> leftovers = new();
    private static long nextId;
    private static int journalLines;
    private static bool appendFailed;
    private static bool saveFailureReported;
    private static bool overflowReported;

    static TrackingOutbox() => Runtime.OnReset(() =>
    {
        lock (gate)
        {
            entries = null;
            leftovers = new();
            nextId = 0;
            journalLines = 0;
            appendFailed = false;
            saveFailureReported = false;
            overflowReported = false;
        }
    });

    /// <summary>One post's body, exactly the bytes signed and sent.</summary>
    public sealed class Entry(long id, byte[] body)
    {
        public long Id { get; } = id;
        public byte[] Body { get; } = body;
    }

    public static string FilePath => Path.Combine(Device.PersistentDataPath, FileName);

    /// <summary>Posts not answered yet (this run's and those left by the last one).</summary>
    public static int Count
    {
        get
        {
            lock (gate)
            {
                return Loaded().Count;
            }
        }
    }

    /// <summary>Keeps a post until <see cref="Done"/>; on disk before it is sent.</summary>
    public static Entry Add(byte[] body)
    {
        lock (gate)
        {
            var list = Loaded();
            var entry = new Entry(nextId++, body);
            list.Add(entry);
            var journal = new StringBuilder();
            journal.Append('+').Append(entry.Id.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(Encoding.ASCII.GetString(body)).Append('\n');
            if (list.Count > MaxEntries)
            {
                foreach (var old in list.Take(list.Count - MaxEntries))
                {
                    journal.Append('-').Append(old.Id.ToString(CultureInfo.InvariantCulture)).Append('\n');
                }
                list.RemoveRange(0, list.Count - MaxEntries);
                if (!overflowReported)
                {
                    overflowReported = true;
                    Log.Warning($"ZelvoSDK : more than {MaxEntries} tracking posts wait for an answer; the oldest are no longer kept for the next start");
                }
            }
            Append(journal.ToString(), list);
            return entry;
        }
    }

    /// <summary>The post has been answered (or has failed on its own): it leaves the outbox.</summary>
    public static void Done(Entry entry)
    {
        lock (gate)
        {
            var list = Loaded();
            if (list.Remove(entry))
            {
                Append("-" + entry.Id.ToString(CultureInfo.InvariantCulture) + "\n", list);
            }
        }
    }

    /// <summary>The posts an earlier run left unanswered, once: the caller sends them again.</summary>
    public static IReadOnlyList<Entry> TakeLeftovers()
    {
        lock (gate)
        {
            Loaded();
            var taken = leftovers;
            leftovers = new();
            return taken;
        }
    }

    private static List<Entry> Loaded()
    {
        if (entries != null)
        {
            return entries;
        }
        entries = new List<Entry>();
        foreach (var body in Read())
        {
            entries.Add(new Entry(nextId++, body));
        }
        leftovers = new List<Entry>(entries);
        if (File.Exists(FilePath))
        {
            Rewrite(entries);
        }
        return entries;
    }

    private static List<byte[]> Read()
    {
        var bodies = new List<byte[]>();
        var path = FilePath;
        string? why = null;
        try
        {
            if (DataFile.WhyNotAFile(path) is { } notAFile)
            {
                why = notAFile;
            }
            else if (!File.Exists(path))
            {
                return bodies;
            }
            else if (new FileInfo(path).Length > MaxFileBytes)
            {
                why = $"it is {new FileInfo(path).Length} bytes, more than the outbox can be";
            }
            else
            {
                var kept = new Dictionary<string, string>(StringComparer.Ordinal);
                var order = new List<string>();
                var skipped = 0;
                foreach (var line in File.ReadAllLines(path, Encoding.ASCII))
                {
                    var space = line.IndexOf(' ');
                    if (line.Length == 0)
                    {
                        continue;
                    }
                    if (line[0] == '+' && space > 1 && IsBody(line[(space + 1)..]))
                    {
                        var id = line[1..space];
                        kept[id] = line[(space + 1)..];
                        order.Add(id);
                    }
                    else if (line[0] == '-' && space < 0 && line.Length > 1)
                    {
                        kept.Remove(line[1..]);
                    }
                    else
                    {
                        // A line cut by a crash or a full disk, or not ours.
                        skipped++;
                    }
                }
                if (skipped > 0)
                {
                    Log.Warning($"ZelvoSDK : {skipped} line(s) of {FileName} are not tracking posts; skipped");
                }
                foreach (var id in order)
                {
                    if (kept.Remove(id, out var body))
                    {
                        bodies.Add(Encoding.ASCII.GetBytes(body));
                    }
                }
                return bodies.Count > MaxEntries ? bodies[^MaxEntries..] : bodies;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"ZelvoSDK : {FileName} cannot be read ({e.Message.TrimEnd('.')}); the posts it kept are not sent");
            return bodies;
        }
        DamagedFile.MoveAsideWithWarning(path, "ZelvoSDK : " + FileName, why);
        return bodies;
    }

    /// <summary>A line is a post the game wrote: one JSON object on one line of plain ASCII.</summary>
    private static bool IsBody(string line)
    {
        if (line.Any(c => c > 0x7e || c < 0x20))
        {
            return false;
        }
        try
        {
            return JsonNode.Parse(line) is JsonObject;
        }
        catch (System.Text.Json.JsonException)
        {
            return false;
        }
    }

    /// <summary>Adds <paramref name="lines"/> to the journal, or writes it afresh once it has grown well past the posts it keeps.</summary>
    private static void Append(string lines, List<Entry> list)
    {
        if (Device.PersistentDataReadOnly)
        {
            return;
        }
        journalLines += lines.Count(c => c == '\n');
        // Nothing left: no file. After a failed append the file may end in half a line: written afresh.
        if (list.Count == 0 || journalLines > 2 * list.Count + 256 || appendFailed)
        {
            Rewrite(list);
            return;
        }
        try
        {
            Directory.CreateDirectory(Device.PersistentDataPath);
            File.AppendAllText(FilePath, lines, Encoding.ASCII);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            appendFailed = true;
            ReportSaveFailure(e);
        }
    }

    /// <summary>The journal with only <paramref name="list"/> in it (none: no file), written whole through a temporary file.</summary>
    private static void Rewrite(List<Entry> list)
    {
        journalLines = list.Count;
        if (Device.PersistentDataReadOnly)
        {
            return;
        }
        var path = FilePath;
        // The process's own copy: tests and tools that leave the default folder may share it.
        var temporary = path + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ".tmp";
        try
        {
            if (list.Count == 0)
            {
                File.Delete(path);
                appendFailed = false;
                return;
            }
            var text = new StringBuilder();
            foreach (var e in list)
            {
                text.Append('+').Append(e.Id.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(Encoding.ASCII.GetString(e.Body)).Append('\n');
            }
            Directory.CreateDirectory(Device.PersistentDataPath);
            File.WriteAllText(temporary, text.ToString(), Encoding.ASCII);
            File.Move(temporary, path, overwrite: true);
            appendFailed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try
            {
                File.Delete(temporary);
            }
            catch (Exception ignored) when (ignored is IOException or UnauthorizedAccessException)
            {
            }
            ReportSaveFailure(e);
        }
    }

    private static void ReportSaveFailure(Exception e)
    {
        if (!saveFailureReported)
        {
            saveFailureReported = true;
            Log.Warning($"ZelvoSDK : the tracking posts not answered yet cannot be kept on disk ({e.Message.TrimEnd('.')}); a stop now would lose them");
        }
    }
}
