using Grabline.Engine;

namespace Grabline.Desktop;

/// <summary>
/// One game per data folder: the running game holds "grabline.lock" in it open and locked (a lock the
/// system drops when the process ends, however it ends), so a second game on the same folder cannot
/// overwrite the first one's progress with its own.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "grabline.lock";

    private readonly FileStream stream;

    private DataFolderLock(FileStream stream) => this.stream = stream;

    /// <summary>
    /// Takes the folder's lock. Throws <see cref="DataFolderInUseException"/> when another game holds it;
    /// null when no lock file can be made or opened here (a read-only folder: nothing is saved, so there is
    /// nothing to protect).
    /// </summary>
    public static DataFolderLock? Take(string folder)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            if (DataFile.WhyNotAFile(path) != null)
            {
                DamagedFile.MoveAside(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        foreach (var access in new[] { FileAccess.ReadWrite, FileAccess.Read })
        {
            try
            {
                return new DataFolderLock(new FileStream(path, access == FileAccess.Read ? FileMode.Open : FileMode.OpenOrCreate, access, FileShare.None));
            }
            catch (IOException) when (IsLocked(path))
            {
                throw new DataFolderInUseException(folder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Not a lock held elsewhere: the folder cannot hold the file. Try reading, then go on without.
            }
        }
        return null;
    }

    /// <summary>Whether the file opens when nobody's lock is asked for: then only a lock held elsewhere stood in the way.</summary>
    private static bool IsLocked(string path)
    {
        try
        {
            using (new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
            {
            }
            return false;
        }
        catch (IOException)
        {
            // On Linux the plain open meets the same lock; the file is there, so something holds it.
            return File.Exists(path);
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    public void Dispose() => stream.Dispose();
}

/// <summary>Another game is running on the data folder.</summary>
public sealed class DataFolderInUseException(string folder)
    : Exception($"another Grabline is already running on the data folder '{CommandLineOptions.Printable(folder)}'; only one game at a time can use it")
{
    public string Folder { get; } = folder;
}
