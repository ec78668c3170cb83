using System.Diagnostics;

namespace Grabline.Desktop.Tests;

/// <summary>
/// The folder a player gets (`bash tools/publish.sh linux-x64`, which `tools/test.sh` runs first), moved
/// away from the sources and run as a player runs it: from another directory, with no .NET on the PATH
/// and a home folder that does not exist yet.
/// </summary>
public sealed class PublishedBuildTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "grabline-published-" + Guid.NewGuid().ToString("N"));

    public PublishedBuildTests()
    {
        Directory.CreateDirectory(folder);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>GRABLINE_PUBLISHED, else dist/linux-x64 of the repository the tests were built in.</summary>
    public static string? PublishedFolder()
    {
        var named = Environment.GetEnvironmentVariable("GRABLINE_PUBLISHED");
        if (!string.IsNullOrEmpty(named))
        {
            return named;
        }
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Grabline.slnx")))
            {
                return Path.Combine(dir.FullName, "dist", "linux-x64");
            }
        }
        return null;
    }

    [PublishedFact]
    public void ThePublishedFolderRunsAnywhereWithAFreshDataFolderAndShowsTheFirstScreen()
    {
        var installed = Path.Combine(folder, "Grabline");
        Copy(PublishedFolder()!, installed);
        var workingDirectory = Directory.CreateDirectory(Path.Combine(folder, "somewhere else")).FullName;
        var home = Path.Combine(folder, "home");
        var shot = Path.Combine(folder, "first.png");

        var start = new ProcessStartInfo(Path.Combine(installed, "Grabline"))
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = workingDirectory,
        };
        start.Environment.Clear();
        start.Environment["PATH"] = "/usr/bin:/bin";
        start.Environment["HOME"] = home;
        foreach (var (name, value) in VirtualDisplay.Shared.Environment)
        {
            start.Environment[name] = value;
        }
        foreach (var a in new[] { "--frames", "90", "--screenshot", shot })
        {
            start.ArgumentList.Add(a);
        }
        using var process = Process.Start(start)!;
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(60_000), "the published program did not exit");
        var lines = stdout.Split('\n');
        Assert.True(process.ExitCode == 0, $"exit {process.ExitCode}:\n{stdout}\n{stderr.Result}");

        // The player's own data folder, made under the new home; nothing written where it was started.
        var data = Path.Combine(home, ".local", "share", "grabline");
        Assert.True(File.Exists(Path.Combine(data, "prefs.db")), "no store in " + data);
        Assert.True(File.Exists(Path.Combine(data, GameHost.LogFileName)));
        Assert.Empty(Directory.EnumerateFileSystemEntries(workingDirectory));

        // The content was found beside the program: the start-up gate opened and the first screen showed.
        Assert.Contains(lines, l => l.Contains("First frame drawn", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("Init UI Game", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("content", StringComparison.OrdinalIgnoreCase) && l.StartsWith("[warning]", StringComparison.Ordinal));
        var png = PngImage.Load(shot);
        var colours = new HashSet<(byte, byte, byte)>();
        for (var y = 0; y < png.Height; y += 8)
        {
            for (var x = 0; x < png.Width; x += 8)
            {
                var (r, g, b, _) = png[x, y];
                colours.Add((r, g, b));
            }
        }
        Assert.True(colours.Count > 50, $"only {colours.Count} colours: the first screen looks blank");
    }

    private static void Copy(string from, string to)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        }
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        }
        // File.Copy keeps the program's execute bit on Unix.
    }
}

/// <summary>A test of the published folder: skipped with the reason where it or a display is missing, never in CI.</summary>
public sealed class PublishedFactAttribute : FactAttribute
{
    public PublishedFactAttribute()
    {
        if (VirtualDisplay.InCi)
        {
            return;
        }
        var published = PublishedBuildTests.PublishedFolder();
        if (VirtualDisplay.Problem is { } problem)
        {
            Skip = problem;
        }
        else if (published == null || !File.Exists(Path.Combine(published, "Grabline")))
        {
            Skip = "no published build (bash tools/publish.sh linux-x64 makes dist/linux-x64)";
        }
    }
}
