/*
 * Checks the .wav and .ogg clips in the audio folder against the table in its README and against
 * their own bytes. Listed reads the table and FileNames reads the folder, and one test requires
 * the two to agree. The theory runs once per file, picks CheckWav or CheckOgg by extension, and
 * compares the length computed from the bytes with the listed one. A further test covers required
 * clip names and the folder's total size.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Text;

namespace Grabline.Content.Tests;

public class AudioTests
{
    private static readonly string Folder = Path.Combine(Repo.Content, "Audio");

    /// <summary>File name -> length in seconds, from the table in the folder's README.</summary>
    private static Dictionary<string, double> Listed() =>
        File.ReadAllLines(Path.Combine(Folder, "README.md"))
            .Where(l => l.StartsWith("| ", StringComparison.Ordinal))
            .Select(l => l.Split('|', StringSplitOptions.TrimEntries))
            .Where(c => c[1].EndsWith(".wav", StringComparison.Ordinal) || c[1].EndsWith(".ogg", StringComparison.Ordinal))
            .ToDictionary(c => c[1], c => double.Parse(c[2], CultureInfo.InvariantCulture));

    /// <summary>
    /// Sorted because the directory order is not guaranteed and the README test compares position
    /// by position. The extension filter leaves out README.md itself.
    /// </summary>
    private static IEnumerable<string> FileNames() =>
        Directory.GetFiles(Folder).Select(Path.GetFileName).OfType<string>()
            .Where(f => f.EndsWith(".wav", StringComparison.Ordinal) || f.EndsWith(".ogg", StringComparison.Ordinal)).Order();

    public static TheoryData<string> Files() => new(FileNames());

    [Fact]
    public void ReadmeListsExactlyTheFilesInTheFolder()
    {
        // A clip listed twice fails sooner, since ToDictionary throws on a repeated key.
        Assert.Equal(Listed().Keys.Order(), FileNames());
    }

    [Fact]
    public void TheClipsTheGamePlaysExistAndTheFolderStaysSmall()
    {
        string[] effects =
        [
            "button", "slide", "roll_back", "win", "fail", "trap_touch", "hint", "level_choice", "true_sound",
            "dialog_open", "dialog_close", "win_voice", "fail_voice", "fail_voice2",
        ];
        // Extensions are dropped, so a required clip may be either .wav or .ogg.
        var names = Listed().Keys.Select(Path.GetFileNameWithoutExtension).ToHashSet();
        var missing = effects.Where(e => !names.Contains(e)).ToList();
        Assert.Empty(missing);
        foreach (var screen in new[] { "home", "list", "game" })
        {
            Assert.True(names.Count(n => n!.StartsWith("music_" + screen + "_", StringComparison.Ordinal)) >= 2, "two loops for " + screen);
        }
        // Counts every file directly in the folder, the README too, against 12 MiB (12,582,912
        // bytes).
        var bytes = Directory.GetFiles(Folder).Sum(f => new FileInfo(f).Length);
        Assert.True(bytes < 12 * 1024 * 1024, $"content/Audio holds {bytes} bytes");
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void ClipHasAValidHeaderAndTheListedLength(string file)
    {
        var data = File.ReadAllBytes(Path.Combine(Folder, file));
        var seconds = file.EndsWith(".wav", StringComparison.Ordinal) ? CheckWav(data) : CheckOgg(data);
        // The tolerance leaves room for lengths rounded to hundredths: a listed 1.50 accepts about
        // 1.489 to 1.511.
        Assert.Equal(Listed()[file], seconds, 0.011);
        if (file.StartsWith("music_", StringComparison.Ordinal))
        {
            Assert.InRange(seconds, 15.0, 30.0);
        }
    }

    /// <summary>16-bit mono PCM that is neither silent nor clipped; returns its length in seconds.</summary>
    private static double CheckWav(byte[] f)
    {
        Assert.Equal("RIFF", Encoding.ASCII.GetString(f, 0, 4));
        Assert.Equal("WAVE", Encoding.ASCII.GetString(f, 8, 4));
        // The RIFF size leaves out the 8 bytes of tag and size before it, so a 1044-byte file must
        // say 1036.
        Assert.Equal(f.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(f.AsSpan(4)));
        int pos = 12, rate = 0;
        while (pos + 8 <= f.Length)
        {
            var id = Encoding.ASCII.GetString(f, pos, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(f.AsSpan(pos + 4));
            // Must come before the slice: a negative or overlong size fails here as an assertion.
            Assert.InRange(size, 0, f.Length - pos - 8);
            var body = f.AsSpan(pos + 8, size);
            if (id == "fmt ")
            {
                Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(body)); // PCM
                Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(body[2..])); // mono
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                Assert.Contains(rate, new[] { 22050, 44100 });
                Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(body[14..]));
            }
            else if (id == "data")
            {
                // The length is divided by the rate, which only an earlier fmt chunk can have set.
                Assert.True(rate > 0, "data before fmt");
                Assert.True(size > 0 && size % 2 == 0, "data chunk of " + size + " bytes");
                var peak = 0;
                for (var i = 0; i < size; i += 2)
                {
                    // Widened to int first, because Math.Abs on the short value -32768 throws.
                    peak = Math.Max(peak, Math.Abs((int)BinaryPrimitives.ReadInt16LittleEndian(body[i..])));
                }
                Assert.InRange(peak, 3000, 32000);
                // Mono 16-bit audio takes two bytes a sample: 88200 bytes at 44100 Hz give 1.0
                // second. Chunks after this one are not read.
                return size / 2.0 / rate;
            }
            // RIFF pads odd-sized chunks to an even boundary: a size of 5 advances 8 + 5 + 1 = 14
            // bytes.
            pos += 8 + size + (size & 1);
        }
        throw new Xunit.Sdk.XunitException("no data chunk");
    }

    /// <summary>An Ogg stream of mono Vorbis audio; returns its length from the last page's position.</summary>
    private static double CheckOgg(byte[] f)
    {
        int pos = 0, pages = 0, rate = 0, lastPage = 0;
        long lastGranule = 0;
        while (pos < f.Length)
        {
            Assert.Equal("OggS", Encoding.ASCII.GetString(f, pos, 4));
            // Byte 26 of the page header counts the segments, and the table from byte 27 holds
            // their sizes. Their sum is the body length, the only way to find the next page.
            int segments = f[pos + 26], bodyLength = 0;
            for (var s = 0; s < segments; s++)
            {
                bodyLength += f[pos + 27 + s];
            }
            var body = pos + 27 + segments;
            Assert.True(body + bodyLength <= f.Length, "page runs past the end");
            if (pages == 0)
            {
                // The first page opens with Vorbis's identification header: packet type 1, the
                // name, a 4-byte version, then the channel count at 11 and the rate at 12.
                Assert.Equal("\u0001vorbis", Encoding.ASCII.GetString(f, body, 7));
                Assert.Equal(1, f[body + 11]); // mono
                rate = BinaryPrimitives.ReadInt32LittleEndian(f.AsSpan(body + 12));
                Assert.Contains(rate, new[] { 22050, 44100 });
            }
            // Overwritten on each page, so the last page's value remains. For Vorbis it counts
            // samples: 88200 at 44100 Hz means 2.0 seconds.
            lastGranule = BinaryPrimitives.ReadInt64LittleEndian(f.AsSpan(pos + 6));
            lastPage = pos;
            pages++;
            pos = body + bodyLength;
        }
        // An empty file skips the loop and fails here, before the last page's flags are read.
        Assert.True(pages > 3, "only " + pages + " pages");
        // Bit 4 of the header's flag byte marks the end of the stream, so a file cut off at a page
        // boundary is caught.
        Assert.True((f[lastPage + 5] & 4) != 0, "stream does not end with an end-of-stream page");
        return lastGranule / (double)rate;
    }
}
