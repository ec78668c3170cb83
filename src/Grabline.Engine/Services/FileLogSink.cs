using System.Text;

namespace Grabline.Engine;

/// <summary>
/// Appends log lines to a file, each flushed as it is written so a crash keeps the lines before it. The
/// file is bounded: once it reaches <see cref="MaxBytes"/> it becomes "{name}.1" (replacing the one
/// before) and a new file starts, so the log never holds more than about twice that.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const long DefaultMaxBytes = 4 * 1024 * 1024;

    private readonly object gate = new();
    private StreamWriter? writer;
    private long length;

    public FileLogSink(string path, long maxBytes = DefaultMaxBytes)
    {
        Path = path;
        MaxBytes = Math.Max(1024, maxBytes);
        if (File.Exists(path) && new FileInfo(path).Length >= MaxBytes)
        {
            RollOver();
        }
        Open();
    }

    public string Path { get; }

    public long MaxBytes { get; }

    /// <summary>Where the previous file goes when the log rolls over.</summary>
    public string PreviousPath => Path + ".1";

    public void Write(LogLevel level, string line)
    {
        lock (gate)
        {
            try
            {
                if (writer == null)
                {
                    return;
                }
                if (length >= MaxBytes)
                {
                    writer.Dispose();
                    writer = null;
                    RollOver();
                    Open();
                }
                writer!.WriteLine(line);
                length += Encoding.UTF8.GetByteCount(line) + 1;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A full disk must not stop the game; standard output still has the line.
            }
        }
    }

    private void Open()
    {
        var stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        length = stream.Length;
        writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true, NewLine = "\n" };
    }

    private void RollOver() => File.Move(Path, PreviousPath, overwrite: true);

    public void Dispose()
    {
        lock (gate)
        {
            writer?.Dispose();
            writer = null;
        }
    }
}
