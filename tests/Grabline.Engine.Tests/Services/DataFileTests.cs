/*
 * Checks which kinds of path DataFile.WhyNotAFile accepts, where null means usable and a text
 * gives the reason. One case per kind is built at the same path inside a temporary folder that
 * Dispose deletes.
 */
using System.Runtime.InteropServices;

namespace Grabline.Engine.Tests.Services;

public sealed class DataFileTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("grabline-datafile-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData("missing", null)]
    [InlineData("a file", null)]
    [InlineData("a link to a file", null)]
    [InlineData("a folder", "a folder stands in its place")]
    [InlineData("a named pipe", "it is not a regular file (a pipe, a device or a socket)")]
    [InlineData("a device", "it is not a regular file (a pipe, a device or a socket)")]
    public void Only_a_regular_file_or_nothing_can_be_used_as_a_data_file(string what, string? why)
    {
        // Elsewhere the cases pass without checking anything: the pipe needs libc's mkfifo and the
        // device needs /dev/zero.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        var path = Path.Combine(folder, "prefs.db");
        var file = Path.Combine(folder, "real");
        File.WriteAllText(file, "x");
        // "missing" matches no case, so nothing is created at the path.
        switch (what)
        {
            case "a file":
                File.WriteAllText(path, "");
                break;
            case "a link to a file":
                File.CreateSymbolicLink(path, file);
                break;
            case "a folder":
                Directory.CreateDirectory(path);
                break;
            case "a named pipe":
                // Octal 644 is 420 in decimal. A result of 0 means the pipe was made; otherwise
                // the case would go on to test a missing path.
                Assert.Equal(0, mkfifo(path, Convert.ToInt32("644", 8)));
                break;
            case "a device":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
        }

        Assert.Equal(why, DataFile.WhyNotAFile(path));
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, int mode);
}
