namespace Grabline.Desktop.Tests;

/// <summary>
/// A named pipe where the game keeps one of its files would hold it on opening that file for good (no
/// other program writes to it): each is moved aside with one warning, a fresh file takes its place, and
/// the game starts with its defaults.
/// </summary>
public sealed class NotAFileTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("grabline-pipe-").FullName;

    public void Dispose() => Directory.Delete(data, recursive: true);

    [Theory]
    [InlineData("remoteConfig.json", "[warning] [Remote Config] The cache file could not be used (it is not a regular file (a pipe, a device or a socket)); it was moved to remoteConfig.json.damaged-")]
    [InlineData("prefs.db", "[warning] The saved settings file was damaged (it is not a regular file (a pipe, a device or a socket)); it was moved to prefs.db.damaged-")]
    [InlineData("grabline.log", "[warning] The log file could not be used (it is not a regular file (a pipe, a device or a socket)); it was moved to grabline.log.damaged-")]
    [InlineData("analytics.jsonl", "[warning] analytics.jsonl could not be used (it is not a regular file (a pipe, a device or a socket)); it was moved to analytics.jsonl.damaged-")]
    public void A_pipe_in_place_of_a_data_file_is_moved_aside_and_the_game_starts(string file, string warning)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        var path = Path.Combine(data, file);
        Assert.Equal(0, mkfifo(path, Convert.ToInt32("644", 8)));

        var (code, stdout, stderr) = ProgramRun.Run("--headless", "--frames", "120", "--data-dir", data, "--config-url", "http://127.0.0.1:9");

        Assert.True(code == 0, string.Join("\n", stderr.Concat(stdout)));
        Assert.Empty(stderr);
        Assert.Single(stdout, l => l.StartsWith(warning, StringComparison.Ordinal));
        Assert.Equal("[info] Grabline stopped after 120 frames.", stdout[^1]);
        var aside = Assert.Single(Directory.GetFileSystemEntries(data, file + ".damaged-*"));
        Assert.True((File.GetAttributes(aside) & FileAttributes.Directory) == 0);
        Assert.True(File.Exists(path) && new FileInfo(path).Length > 0, file + " was not started again");
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, int mode);
}
