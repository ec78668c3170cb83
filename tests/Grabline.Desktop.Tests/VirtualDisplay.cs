using System.Diagnostics;

namespace Grabline.Desktop.Tests;

/// <summary>
/// An Xvfb display for the window tests, started once for the test run on a display number Xvfb picks
/// itself. Where Xvfb cannot run, the window tests are skipped with the reason, except in CI (CI=true),
/// where they must run and fail instead.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private static readonly Lazy<(VirtualDisplay? Display, string? Problem)> shared = new(Start);

    private readonly Process process;

    private VirtualDisplay(Process process, string name)
    {
        this.process = process;
        Name = name;
    }

    /// <summary>":N", the value for DISPLAY.</summary>
    public string Name { get; }

    public static bool InCi => string.Equals(System.Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>Why no display can be had here, or null when one can.</summary>
    public static string? Problem => shared.Value.Problem;

    public static VirtualDisplay Shared => shared.Value.Display
        ?? throw new InvalidOperationException("no virtual display: " + shared.Value.Problem);

    /// <summary>What a program needs to open its window here with software GL.</summary>
    public IReadOnlyDictionary<string, string> Environment => new Dictionary<string, string>
    {
        ["DISPLAY"] = Name,
        ["LIBGL_ALWAYS_SOFTWARE"] = "1",
        ["XAUTHORITY"] = "",
    };

    private static (VirtualDisplay?, string?) Start()
    {
        if (!OperatingSystem.IsLinux())
        {
            return (null, "the window tests run under Xvfb, which needs Linux");
        }
        var xvfb = FindOnPath("Xvfb");
        if (xvfb == null)
        {
            return (null, "Xvfb is not installed (bash tools/install-deps.sh installs it)");
        }
        try
        {
            // -displayfd 1: Xvfb picks a free display and writes its number on standard output when ready.
            var start = new ProcessStartInfo(xvfb)
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp", "-noreset" })
            {
                start.ArgumentList.Add(a);
            }
            var process = Process.Start(start)!;
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            var read = process.StandardOutput.ReadLineAsync();
            if (!read.Wait(TimeSpan.FromSeconds(10)) || string.IsNullOrWhiteSpace(read.Result))
            {
                process.Kill();
                return (null, "Xvfb did not start within 10 s");
            }
            var display = new VirtualDisplay(process, ":" + read.Result.Trim());
            AppDomain.CurrentDomain.ProcessExit += (_, _) => display.Dispose();
            return (display, null);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or AggregateException)
        {
            return (null, "Xvfb could not be started: " + e.Message);
        }
    }

    public static string? FindOnPath(string program)
    {
        foreach (var dir in (System.Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, program)))
            {
                return Path.Combine(dir, program);
            }
        }
        return null;
    }

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill();
                process.WaitForExit(2000);
            }
        }
        catch (InvalidOperationException)
        {
        }
    }
}

/// <summary>A test that needs the virtual display: skipped with the reason where none can be had, never in CI.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!VirtualDisplay.InCi && VirtualDisplay.Problem is { } problem)
        {
            Skip = problem;
        }
    }
}

/// <summary>A table of window tests: run where a virtual display can be had (always in CI), skipped with the reason elsewhere.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!VirtualDisplay.InCi && VirtualDisplay.Problem is { } problem)
        {
            Skip = problem;
        }
    }
}
