/*
 * Plays two runs of the real program against one temporary data folder and judges them by exit
 * code, captured output and grabline.log. The long run must reach level 2 before the short one
 * starts, so the folder is surely in use by then. The same short command is repeated after the
 * long run has ended, so only the folder being free can explain its success.
 */
using System.Runtime.InteropServices;

namespace Grabline.Desktop.Tests;

/// <summary>
/// Two games on one data folder would overwrite each other's progress: the second says so in one line and
/// exits without touching the folder, and can start once the first has ended.
/// </summary>
public sealed class OneGamePerFolderTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("grabline-two-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    [Fact]
    public void A_second_game_on_the_same_data_folder_says_so_and_exits_while_the_first_plays_on()
    {
        // No frame limit here: the first game has to outlast the second, which adds its own.
        string[] args = ["--headless", "--ads", "none", "--config-url", "http://127.0.0.1:9", "--data-dir", data];
        using var first = ProgramRun.Start(["--scene", "autowin", .. args]);
        Assert.True(first.WaitForStdout("Autowin: level 2 reached"), string.Join("\n", first.Stdout.TakeLast(10)));
        var logBefore = File.ReadAllLines(Path.Combine(data, "grabline.log")).Length;

        var (code, stdout, stderr) = ProgramRun.Run([.. args, "--frames", "30"]);

        Assert.Equal(1, code);
        Assert.Equal($"Grabline: another Grabline is already running on the data folder '{data}'; only one game at a time can use it", Assert.Single(stderr));
        Assert.Empty(stdout);
        Assert.False(first.HasExited);
        var log = File.ReadAllLines(Path.Combine(data, "grabline.log")).Select(ProgramRun.WithoutTime).ToArray();
        // A second start line would mean the refused run had written to the shared log.
        Assert.Single(log, l => l.StartsWith("[info] Grabline ", StringComparison.Ordinal) && l.Contains(" started", StringComparison.Ordinal));
        Assert.True(log.Length >= logBefore);

        // Signal 15 is SIGTERM, so exit code 0 shows an orderly shutdown.
        Assert.Equal(0, kill(first.Id, 15));
        Assert.Equal(0, first.WaitForExit());
        Assert.Empty(first.Stderr);

        // Its turn now.
        (code, stdout, stderr) = ProgramRun.Run([.. args, "--frames", "30"]);
        Assert.True(code == 0, string.Join("\n", stderr.Concat(stdout)));
        Assert.Empty(stderr);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
