using System.Diagnostics;

namespace Grabline.Desktop.Tests;

/// <summary>
/// A folder the program cannot write, made the way that works for this user: as root (who ignores
/// write bits) a tmpfs mounted read-only, else a folder without write permission.
/// </summary>
internal sealed class ReadOnlyFolder : IDisposable
{
    private readonly bool mounted;

    private ReadOnlyFolder(string path, bool mounted)
    {
        Path = path;
        this.mounted = mounted;
    }

    public string Path { get; }

    public static bool IsRoot => Environment.UserName == "root" || Run("id", "-u") == "0";

    /// <summary>Why no read-only folder can be made here, or null when one can.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux())
        {
            return "read-only folders are made with Linux mounts and permissions";
        }
        if (!IsRoot)
        {
            return null;
        }
        var probe = Directory.CreateTempSubdirectory("grabline-ro-probe-").FullName;
        try
        {
            if (Run("mount", "-t", "tmpfs", "-o", "size=1m", "tmpfs", probe) == null)
            {
                return "running as root without the right to mount a read-only tmpfs";
            }
            Run("umount", probe);
            return null;
        }
        finally
        {
            Directory.Delete(probe);
        }
    }

    /// <summary>A folder filled by <paramref name="fill"/> and then made read-only.</summary>
    public static ReadOnlyFolder Create(string parent, Action<string> fill)
    {
        var path = System.IO.Path.Combine(parent, "read-only");
        Directory.CreateDirectory(path);
        if (IsRoot)
        {
            Require(Run("mount", "-t", "tmpfs", "-o", "size=16m", "tmpfs", path), "mount");
            fill(path);
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Require(Run("mount", "-o", "remount,ro", path), "remount read-only");
            return new ReadOnlyFolder(path, mounted: true);
        }
        fill(path);
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        return new ReadOnlyFolder(path, mounted: false);
    }

    public void Dispose()
    {
        if (mounted)
        {
            Run("umount", Path);
        }
        else
        {
            File.SetUnixFileMode(Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    private static void Require(string? result, string what)
    {
        if (result == null)
        {
            throw new InvalidOperationException(what + " failed");
        }
    }

    /// <summary>Runs a command; its trimmed output, or null when it failed.</summary>
    private static string? Run(string file, params string[] args)
    {
        try
        {
            var start = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in args)
            {
                start.ArgumentList.Add(a);
            }
            using var p = Process.Start(start)!;
            var output = p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0 ? output.Trim() : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }
}

/// <summary>A test that needs a read-only folder: skipped with the reason where none can be made.</summary>
public sealed class ReadOnlyFolderFactAttribute : FactAttribute
{
    private static readonly Lazy<string?> problem = new(ReadOnlyFolder.Problem);

    public ReadOnlyFolderFactAttribute()
    {
        if (problem.Value is { } reason)
        {
            Skip = reason;
        }
    }
}
