namespace Grabline.Desktop;

/// <summary>A file the run writes at its end (--screenshot, --out), checked before the run starts.</summary>
public static class OutputFile
{
    /// <summary>
    /// Null when <paramref name="path"/> can be written; else why not (a folder, a path under a file, no
    /// permission). Missing folders on the way are made, as writing the picture would; an existing file is
    /// opened without being changed, and a probe file is removed again.
    /// </summary>
    public static string? WhyNotWritable(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            if (Directory.Exists(full) || Path.EndsInDirectorySeparator(path))
            {
                return "it is a folder";
            }
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
            if (File.Exists(full))
            {
                using (new FileStream(full, FileMode.Open, FileAccess.Write, FileShare.ReadWrite))
                {
                }
            }
            else
            {
                using (new FileStream(full, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
                {
                }
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return CommandLineOptions.Printable(e.Message.TrimEnd('.'));
        }
    }
}
