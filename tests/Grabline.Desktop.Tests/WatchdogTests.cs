using System.Runtime.InteropServices;

namespace Grabline.Desktop.Tests;

/// <summary>
/// A frame that never ends (--scene hang): the watchdog logs it with what it is doing, and a signal still
/// ends the process, from the watchdog, a second after it was sent; nothing needs SIGKILL.
/// </summary>
public sealed class WatchdogTests : IDisposable
{
    private const string Stuck = "each-frame call-ins, in Grabline.Desktop.HangScene+NeverEndingFrame on 'Hang'";
    private readonly string data = Directory.CreateTempSubdirectory("grabline-hang-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    [Theory]
    [InlineData(15, false)] // SIGTERM as soon as the frame has started
    [InlineData(2, false)]  // SIGINT
    [InlineData(15, true)]  // SIGTERM once the watchdog has said the frame is stuck
    public void A_signal_ends_the_process_during_a_frame_that_never_ends(int signal, bool afterTheWarning)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        using var run = ProgramRun.Start("--scene", "hang", "--headless", "--data-dir", data);
        Assert.True(run.WaitForStdout("Hang: this frame never ends"), string.Join("\n", run.Stdout));
        if (afterTheWarning)
        {
            Assert.True(run.WaitForStdout("has run for"), string.Join("\n", run.Stdout));
            var warning = Assert.Single(run.Stdout, l => l.Contains("has run for", StringComparison.Ordinal));
            Assert.StartsWith("[warning] Frame 29 has run for ", warning);
            Assert.EndsWith($" s and not ended: {Stuck}.", warning);
        }

        Assert.Equal(0, kill(run.Id, signal));

        Assert.Equal(1, run.WaitForExit(30_000));
        Assert.Empty(run.Stderr);
        var last = run.Stdout[^1];
        Assert.StartsWith($"[error] Stopping now: frame 29 ({Stuck}) has not ended ", last);
        Assert.EndsWith(" s after the stop was asked for.", last);
        Assert.DoesNotContain(run.Stdout, l => l.StartsWith("[info] Grabline stopped", StringComparison.Ordinal));
        // The log file has it too.
        Assert.Equal(last, ProgramRun.WithoutTime(File.ReadAllLines(Path.Combine(data, "grabline.log"))[^1]));
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
