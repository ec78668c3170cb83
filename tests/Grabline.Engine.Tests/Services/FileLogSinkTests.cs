/*
 * Checks that the log file rolls over at its size limit, and that long values are shortened for
 * logging. Each test object has its own temporary folder, which is deleted with its contents
 * afterwards.
 */
namespace Grabline.Engine.Tests.Services;

public sealed class FileLogSinkTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("grabline-log-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void TheLogRollsOverAtItsSizeKeepingThePreviousFileOnly()
    {
        var path = Path.Combine(folder, "grabline.log");
        // The sink is disposed before the files are read, so everything written is on disk.
        using (var sink = new FileLogSink(path, maxBytes: 4096))
        {
            for (var i = 0; i < 1000; i++)
            {
                sink.Write(LogLevel.Info, "[info] line " + i.ToString("D4", System.Globalization.CultureInfo.InvariantCulture) + new string('.', 40));
            }
        }

        Assert.Equal(new[] { path, path + ".1" }, Directory.GetFiles(folder).Order().ToArray());
        Assert.InRange(new FileInfo(path).Length, 1, 4096 + 100);
        // The old file must have reached the limit before it was set aside, and may pass it by
        // about one line, here some 57 bytes.
        Assert.InRange(new FileInfo(path + ".1").Length, 4096, 4096 + 100);
        // Nothing is lost between the two files: the newest lines follow the previous file's last one.
        var previous = File.ReadAllLines(path + ".1");
        var current = File.ReadAllLines(path);
        Assert.EndsWith("line 0999" + new string('.', 40), current[^1]);
        // The text before the number, "[info] line ", is 12 characters long, so 12..16 cuts out
        // its four digits.
        Assert.Equal(int.Parse(previous[^1][12..16], System.Globalization.CultureInfo.InvariantCulture) + 1,
            int.Parse(current[0][12..16], System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// A limit equal to the text's length of 10 leaves it whole. With 4, the first four characters
    /// stay and the full length is added.
    /// </summary>
    [Theory]
    [InlineData(10, "0123456789")]
    [InlineData(11, "0123456789")]
    [InlineData(4, "0123... (10 characters)")]
    public void ALoggedValueIsCutToAShortPrefixWithItsLength(int length, string expected) =>
        Assert.Equal(expected, Log.Excerpt("0123456789", length));
}
