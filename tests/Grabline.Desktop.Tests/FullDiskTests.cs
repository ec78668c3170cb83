using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Grabline.Desktop.Tests;

/// <summary>
/// The data folder on a small disk that fills up while the game plays: the game goes on, says once that
/// the log cannot be written, stops cleanly on a signal and starts again on the full disk; the log file
/// holds whole lines only, and takes new ones again once there is room.
/// </summary>
public sealed class FullDiskTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("grabline-full-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private const string NoSpace = "cannot be written (No space left on device";

    private static bool SaysLogIsFull(string line) => line.StartsWith("[warning] The log file ", StringComparison.Ordinal) && line.Contains(NoSpace, StringComparison.Ordinal);

    [SmallDiskFact]
    public void A_disk_that_fills_while_playing_neither_stops_the_game_nor_its_next_start()
    {
        using var disk = SmallDisk.Mount(Path.Combine(folder, "data"));
        string[] args = ["--scene", "autowin", "--frames", "10000000", "--headless", "--ads", "none", "--config-url", "http://127.0.0.1:9", "--data-dir", disk.Path];
        using (var run = ProgramRun.Start([.. args, "--record", Path.Combine(disk.Path, "input.txt")]))
        {
            Assert.True(run.WaitForStdout("Autowin: level 2 reached"), string.Join("\n", run.Stdout.TakeLast(10)));
            disk.Fill();
            Assert.True(WaitFor(() => run.Stdout.Any(SaysLogIsFull)), "no word of the full disk:\n" + string.Join("\n", run.Stdout.TakeLast(10)));
            var levelAtFull = LastReached(run.Stdout);
            // Still winning and advancing with the disk full.
            Assert.True(WaitFor(() => LastReached(run.Stdout) >= levelAtFull + 1), "the game stopped advancing on the full disk");

            Assert.Equal(0, kill(run.Id, 15));
            Assert.Equal(0, run.WaitForExit());
            Assert.Empty(run.Stderr);
            Assert.Single(run.Stdout, SaysLogIsFull);
            // The recording ends where the disk was full, said once.
            Assert.Single(run.Stdout, l => l.StartsWith("[warning] The recording", StringComparison.Ordinal));
            Assert.Contains(run.Stdout, l => l.StartsWith("[info] Grabline stopped after ", StringComparison.Ordinal));
        }

        // A short start on the still full disk.
        var (code, stdout, stderr) = ProgramRun.Run(["--headless", "--frames", "10", .. args[5..]]);
        Assert.True(code == 0, string.Join("\n", stderr.Concat(stdout)));
        Assert.Empty(stderr);
        Assert.DoesNotContain(stdout, l => l.Contains("Unhandled", StringComparison.Ordinal));
        AssertWholeLines(Path.Combine(disk.Path, "grabline.log"));

        disk.Free();
        (code, stdout, stderr) = ProgramRun.Run(["--headless", "--frames", "10", .. args[5..]]);
        Assert.Equal(0, code);
        Assert.DoesNotContain(stdout, SaysLogIsFull);
        var log = AssertWholeLines(Path.Combine(disk.Path, "grabline.log"));
        Assert.Equal("[info] Grabline stopped after 10 frames.", log[^1]);
    }

    private static string[] AssertWholeLines(string path)
    {
        var text = File.ReadAllText(path);
        Assert.EndsWith("\n", text);
        var lines = text.TrimEnd('\n').Split('\n').Select(ProgramRun.WithoutTime).ToArray();
        Assert.All(lines, l => Assert.True(l.StartsWith('[') || l.StartsWith("    ", StringComparison.Ordinal), "a cut line in the log: " + l));
        return lines;
    }

    private static int LastReached(string[] stdout)
    {
        const string reached = "[info] Autowin: level ";
        return stdout.Where(l => l.StartsWith(reached, StringComparison.Ordinal))
            .Select(l => int.Parse(l[reached.Length..].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture))
            .DefaultIfEmpty(0).Max();
    }

    private static bool WaitFor(Func<bool> condition, int timeoutMs = 60_000)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.ElapsedMilliseconds > timeoutMs)
            {
                return false;
            }
            Thread.Sleep(50);
        }
        return true;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}

/// <summary>A tmpfs of a few megabytes mounted for a test (root on Linux), which the test can fill and free.</summary>
internal sealed class SmallDisk : IDisposable
{
    private SmallDisk(string path) => Path = path;

    public string Path { get; }

    private string Filler => System.IO.Path.Combine(Path, "filler");

    public static SmallDisk Mount(string path, int megabytes = 2)
    {
        Directory.CreateDirectory(path);
        if (Run("mount", "-t", "tmpfs", "-o", $"size={megabytes}m", "tmpfs", path) != 0)
        {
            throw new InvalidOperationException("mount failed");
        }
        return new SmallDisk(path);
    }

    /// <summary>Why no small disk can be mounted here, or null when one can.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux())
        {
            return "a small disk is a Linux tmpfs";
        }
        if (Environment.UserName != "root")
        {
            return "mounting a small disk needs root";
        }
        var probe = Directory.CreateTempSubdirectory("grabline-disk-probe-").FullName;
        try
        {
            if (Run("mount", "-t", "tmpfs", "-o", "size=1m", "tmpfs", probe) != 0)
            {
                return "running as root, who may not mount a tmpfs here";
            }
            Run("umount", probe);
            return null;
        }
        finally
        {
            Directory.Delete(probe);
        }
    }

    /// <summary>Writes a file until the disk has no room left.</summary>
    public void Fill()
    {
        using var file = new FileStream(Filler, FileMode.Append, FileAccess.Write, FileShare.None, bufferSize: 0);
        var block = new byte[4096];
        try
        {
            while (true)
            {
                file.Write(block);
            }
        }
        catch (IOException)
        {
            // Full.
        }
    }

    public void Free() => File.Delete(Filler);

    public void Dispose() => Run("umount", "-l", Path);

    private static int Run(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        try
        {
            using var p = Process.Start(start)!;
            p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return -1;
        }
    }
}

/// <summary>A test that fills a small disk: skipped with the reason where none can be mounted.</summary>
public sealed class SmallDiskFactAttribute : FactAttribute
{
    private static readonly Lazy<string?> problem = new(SmallDisk.Problem);

    public SmallDiskFactAttribute()
    {
        if (problem.Value is { } reason)
        {
            Skip = reason;
        }
    }
}
