using System.Diagnostics;

namespace Grabline.Desktop.Tests;

/// <summary>
/// install-desktop-entry.sh (beside the Linux program) adds the game to the user's application menu and,
/// with --uninstall, takes it away again, in a home folder of the test's own.
/// </summary>
public sealed class DesktopEntryTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("grabline-entry-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void TheEntryPointsAtTheFolderAndUninstallTakesItAway()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        // A folder name that sed and the entry's quoting must both leave as it is.
        var game = Directory.CreateDirectory(Path.Combine(folder, "My Games & \"more\"", "Grabline")).FullName;
        var packaging = Path.Combine(WindowsProgramTests.Repo(), "src", "Grabline.Desktop", "Packaging");
        foreach (var name in new[] { "install-desktop-entry.sh", "grabline.desktop", "grabline.png" })
        {
            File.Copy(Path.Combine(packaging, name), Path.Combine(game, name));
        }
        var home = Directory.CreateDirectory(Path.Combine(folder, "home")).FullName;
        var entry = Path.Combine(home, ".local", "share", "applications", "grabline.desktop");

        Assert.Equal(0, Script(game, home));
        var lines = File.ReadAllLines(entry);
        Assert.Contains("Exec=\"" + game.Replace("\"", "\\\\\"", StringComparison.Ordinal) + "/Grabline\"", lines);
        Assert.Contains("Icon=" + game + "/grabline.png", lines);
        Assert.Contains("Name=Grabline", lines);

        Assert.Equal(0, Script(game, home, "--uninstall"));
        Assert.False(File.Exists(entry));
        Assert.False(Directory.Exists(Path.GetDirectoryName(entry)), "the applications folder it made is left behind");
        Assert.Empty(Directory.EnumerateFiles(home, "*", SearchOption.AllDirectories));

        // Twice is harmless; an unknown argument changes nothing.
        Assert.Equal(0, Script(game, home, "--uninstall"));
        Assert.Equal(2, Script(game, home, "--remove"));
        Assert.Empty(Directory.EnumerateFiles(home, "*", SearchOption.AllDirectories));
    }

    private static int Script(string game, string home, params string[] args)
    {
        var start = new ProcessStartInfo("/bin/sh") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(game, "install-desktop-entry.sh"));
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        start.Environment["HOME"] = home;
        start.Environment.Remove("XDG_DATA_HOME");
        using var p = Process.Start(start)!;
        p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode;
    }
}
