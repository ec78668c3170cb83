using System.Text.Json;
using System.Text.Json.Nodes;
using Grabline.Engine;

namespace Grabline.Platform;

/// <summary>
/// What a stand-in service received: one JSON object a line in a file of the data folder, and the same
/// entries in memory for tests. Each line is {"op": operation, ...fields}.
/// </summary>
public sealed class ServiceRecord
{
    private readonly object gate = new();
    private readonly List<JsonObject> entries = new();
    private bool failureReported;
    private bool fileChecked;

    /// <summary>Entries kept in memory (the newest); the file keeps every one.</summary>
    public const int MaxEntriesInMemory = 256;

    /// <summary>Size at which the file rolls over to "{name}.1".</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    public ServiceRecord(string fileName)
    {
        FileName = fileName;
    }

    /// <summary>File name inside <see cref="Device.PersistentDataPath"/>, e.g. "analytics.jsonl".</summary>
    public string FileName { get; }

    public string FilePath => Path.Combine(Device.PersistentDataPath, FileName);

    public IReadOnlyList<JsonObject> Entries
    {
        get
        {
            lock (gate)
            {
                return entries.ToArray();
            }
        }
    }

    public IEnumerable<JsonObject> Of(string op) => Entries.Where(e => (string?)e["op"] == op);

    /// <summary>Records one operation with its fields, in the order given.</summary>
    public void Add(string op, params (string Name, JsonNode? Value)[] fields)
    {
        var entry = new JsonObject { ["op"] = op };
        foreach (var (name, value) in fields)
        {
            entry[name] = value;
        }
        var line = entry.ToJsonString();
        lock (gate)
        {
            entries.Add(entry);
            if (entries.Count > MaxEntriesInMemory)
            {
                entries.RemoveRange(0, entries.Count - MaxEntriesInMemory);
            }
            if (Device.PersistentDataReadOnly)
            {
                return;
            }
            try
            {
                Directory.CreateDirectory(Device.PersistentDataPath);
                if (!fileChecked)
                {
                    // A pipe in the file's place would hold the game on its first record.
                    fileChecked = true;
                    if (DataFile.WhyNotAFile(FilePath) is { } why)
                    {
                        var movedTo = DamagedFile.MoveAside(FilePath);
                        Log.Warning($"{FileName} could not be used ({why}); it was moved to {Path.GetFileName(movedTo)} and a fresh one was started");
                    }
                }
                // Bounded like the log: a full file becomes "{name}.1" (replacing the one before).
                var file = new FileInfo(FilePath);
                if (file.Exists && file.Length >= MaxFileBytes)
                {
                    File.Move(FilePath, FilePath + ".1", overwrite: true);
                }
                File.AppendAllText(FilePath, line + "\n");
                failureReported = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The record is a debugging aid; a full disk must not stop the game, nor fill the log.
                if (!failureReported)
                {
                    failureReported = true;
                    Log.Warning($"{FileName}: not recorded ({e.Message.TrimEnd('.')}); later failures are not logged until a record is written");
                }
            }
        }
    }

    /// <summary>Forgets the in-memory entries (the file keeps them).</summary>
    public void Clear()
    {
        lock (gate)
        {
            entries.Clear();
        }
    }

    public static JsonNode? ToNode(object? value) => value switch
    {
        null => null,
        JsonNode n => n,
        _ => JsonSerializer.SerializeToNode(value, value.GetType()),
    };
}
