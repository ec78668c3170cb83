using System.Text;

namespace Grabline.Engine;

/// <summary>
/// Appends log lines to a file, each written as it comes so a crash keeps the lines before it. The
/// file is bounded: once it reaches <see cref="MaxBytes"/> it becomes "{name}.1" (replacing the one
/// before) and a new file starts, so the log never holds more than about twice that. A line that cannot
/// be written (a full disk) is cut back out of the file, so the file holds whole lines only, and that is
/// said once on standard output (which still has every line); writing goes on when there is room again.
/// Something other than a file in the log's place (a pipe, a device) is moved aside first.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const long DefaultMaxBytes = 4 * 1024 * 1024;

    private static readonly UTF8Encoding utf8 = new(false);

    private readonly object gate = new();
    private FileStream? stream;
    private long length;
    private bool failureReported;
    private bool disposed;

    public FileLogSink(string path, long maxBytes = DefaultMaxBytes)
    {
        Path = path;
        MaxBytes = Math.Max(1024, maxBytes);
        if (DataFile.WhyNotAFile(path) is { } why)
        {
            MovedAside = (why, DamagedFile.MoveAside(path));
        }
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

    /// <summary>Why what stood in the log's place could not be used, and where it went (for the host to say).</summary>
    public (string Why, string MovedTo)? MovedAside { get; }

    public void Write(LogLevel level, string line)
    {
        lock (gate)
        {
            if (disposed)
            {
                return;
            }
            var bytes = utf8.GetBytes(line + "\n");
            try
            {
                // Closed by a roll-over that failed half way: opened again once the disk lets it.
                if (stream == null)
                {
                    Open();
                }
                if (length >= MaxBytes)
                {
                    stream!.Dispose();
                    stream = null;
                    RollOver();
                    Open();
                }
                stream!.Write(bytes);
                length += bytes.Length;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                CutBack();
                if (!failureReported)
                {
                    failureReported = true;
                    // Not through the log: this sink is one of its sinks. Standard output has the lines.
                    Console.Out.WriteLine(Log.Format(LogLevel.Warning,
                        $"The log file {Path} cannot be written ({e.Message.TrimEnd('.')}); its lines go to standard output only until there is room again."));
                }
            }
        }
    }

    /// <summary>Takes a half-written line back out, so the file goes on with whole lines.</summary>
    private void CutBack()
    {
        try
        {
            if (stream == null)
            {
                Open();
            }
            if (stream!.Length > length)
            {
                stream.SetLength(length);
            }
            stream.Seek(0, SeekOrigin.End);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private void Open()
    {
        // Unbuffered: a line is written whole or fails at once, and nothing is left to fail on closing.
        stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
        length = stream.Length;
    }

    private void RollOver() => File.Move(Path, PreviousPath, overwrite: true);

    public void Dispose()
    {
        lock (gate)
        {
            try
            {
                stream?.Dispose();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
            stream = null;
            disposed = true;
        }
    }
}
