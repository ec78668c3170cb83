/*
 * Runs Xvfb as a child process to provide a virtual X display, and kills it on disposal. Start
 * waits for the number Xvfb writes to its standard output and turns it into Name, in the form
 * DISPLAY expects.
 */
using System.Diagnostics;

namespace Grabline.StartupBench;

/// <summary>An Xvfb display for a machine without one; Xvfb picks a free number and reports it.</summary>
internal sealed class XvfbDisplay : IDisposable
{
    private readonly Process process;

    private XvfbDisplay(Process process, string name)
    {
        this.process = process;
        Name = name;
    }

    public string Name { get; }

    public static XvfbDisplay Start()
    {
        var start = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" })
        {
            start.ArgumentList.Add(a);
        }
        var process = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start");
        // Error output is read and dropped, so a full pipe can't block Xvfb.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        // Blocks until Xvfb reports its number, or gives null if it exits first.
        var line = process.StandardOutput.ReadLine();
        if (string.IsNullOrWhiteSpace(line))
        {
            process.Kill();
            throw new InvalidOperationException("Xvfb did not report a display");
        }
        // A reported "99" becomes ":99".
        var display = new XvfbDisplay(process, ":" + line.Trim());
        // Also when a failed benchmark skips its clean-up.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => display.Dispose();
        return display;
    }

    public void Dispose()
    {
        // Makes a second call, from the process-exit handler, do nothing.
        if (!process.HasExited)
        {
            process.Kill();
            process.WaitForExit(2000);
        }
    }
}
