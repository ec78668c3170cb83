/*
 * Runs the program once for each pairing of a picture option with an unwritable place, then checks
 * the exit code, the one error line and that nothing was left behind. The cases carry labels
 * instead of paths, because the temporary folder belongs to the test instance while the case list
 * is static; the test turns each label into a path.
 */
namespace Grabline.Desktop.Tests;

/// <summary>
/// A picture the run is asked to write where none can be: one line on standard error and exit code 2
/// before anything runs (no data folder made, no frame run), not a failure after the whole run.
/// </summary>
public sealed class OutputPathTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("grabline-output-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    public static TheoryData<string, string, string?> Cases
    {
        get
        {
            var data = new TheoryData<string, string, string?>();
            foreach (var option in new[] { "--screenshot", "--out" })
            {
                data.Add(option, "an existing folder", "it is a folder");
                data.Add(option, "a new folder's name", "it is a folder");
                // Null means the ending of the message is left unchecked; its start still is.
                data.Add(option, "under a file", null);
                data.Add(option, "under /proc", null);
            }
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_picture_that_cannot_be_written_is_a_command_line_error_before_the_run(string option, string where, string? reason)
    {
        var aFile = Path.Combine(folder, "file");
        File.WriteAllText(aFile, "x");
        // The trailing separator makes "pictures/" name a folder though none exists.
        // "file/shot.png" has a regular file as its parent, and /proc refuses new folders even to
        // root.
        var path = where switch
        {
            "an existing folder" => folder,
            "a new folder's name" => Path.Combine(folder, "pictures") + Path.DirectorySeparatorChar,
            "under a file" => Path.Combine(aFile, "shot.png"),
            _ => Path.Combine("/proc", "no-such", "shot.png"),
        };
        // Only named, not created, so finding it afterwards proves that the run began.
        var data = Path.Combine(folder, "data");
        string[] args = option == "--out"
            ? ["--render-level", "3", "--out", path, "--headless", "--data-dir", data]
            : ["--screenshot", path, "--frames", "5", "--data-dir", data];

        var (code, stdout, stderr) = ProgramRun.Run(args);

        Assert.Equal(2, code);
        var line = Assert.Single(stderr);
        Assert.StartsWith($"Grabline: {option}: cannot write '{path}': ", line);
        if (reason != null)
        {
            Assert.EndsWith(reason, line);
        }
        Assert.Empty(stdout);
        Assert.False(Directory.Exists(data), "the run started: the data folder was made");
        Assert.Equal("x", File.ReadAllText(aFile));
    }
}
