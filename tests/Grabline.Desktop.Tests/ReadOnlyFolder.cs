using System.Diagnostics;

namespace Grabline.Desktop.Tests;

/// <summary>
/// A folder the program cannot write, made the way that works for this user: as root (who ignores
/// write bits) a tmpfs mounted read-only, or where mounting is not allowed (a container) a folder marked
/// immutable; else a folder without write permission.
/// </summary>
internal sealed class ReadOnlyFolder : IDisposable
{
    private readonly Way way;

    private ReadOnlyFolder(string path, Way way)
    {
        Path = path;
        this.way = way;
    }

    private enum Way
    {
        Mounted,
        Immutable,
        Permissions,
    }

    private static readonly Lazy<Way?> rootWay = new(() =>
    {
        var probe = Directory.CreateTempSubdirectory("grabline-ro-probe-").FullName;
        try
        {
            if (Run("mount", "-t", "tmpfs", "-o", "size=1m", "tmpfs", probe) != null)
            {
                Run("umount", probe);
                return Way.Mounted;
            }
            if (Run("chattr", "+i", probe) != null)
            {
                Run("chattr", "-i", probe);
                return Way.Immutable;
            }
            return null;
        }
        finally
        {
            Directory.Delete(probe);
        }
    });

    public string Path { get; }

    public static bool IsRoot => Environment.UserName == "root" || Run("id", "-u") == "0";

    /// <summary>Why no read-only folder can be made here, or null when one can.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux())
        {
            return "read-only folders are made with Linux mounts and permissions";
        }
        return IsRoot && rootWay.Value == null
            ? "running as root, who may neither mount a read-only tmpfs nor mark a folder immutable here"
            : null;
    }

    /// <summary>A folder filled by <paramref name="fill"/> and then made read-only.</summary>
    public static ReadOnlyFolder Create(string parent, Action<string> fill)
    {
        var path = System.IO.Path.Combine(parent, "read-only");
        Directory.CreateDirectory(path);
        var way = IsRoot ? rootWay.Value ?? throw new InvalidOperationException(Problem()) : Way.Permissions;
        if (way == Way.Mounted)
        {
            Require(Run("mount", "-t", "tmpfs", "-o", "size=16m", "tmpfs", path), "mount");
        }
        fill(path);
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        switch (way)
        {
            case Way.Mounted:
                Require(Run("mount", "-o", "remount,ro", path), "remount read-only");
                break;
            case Way.Immutable:
                Require(Run("chattr", "+i", path), "chattr +i");
                break;
            default:
                if (!OperatingSystem.IsWindows())
                {
                    File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserExecute);
                }
                break;
        }
        return new ReadOnlyFolder(path, way);
    }

    public void Dispose()
    {
        switch (way)
        {
            case Way.Mounted:
                Run("umount", Path);
                break;
            case Way.Immutable:
                Run("chattr", "-i", Path);
                break;
            default:
                if (!OperatingSystem.IsWindows())
                {
                    File.SetUnixFileMode(Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
                }
                break;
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
