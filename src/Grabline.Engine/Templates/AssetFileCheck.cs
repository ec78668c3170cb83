/*
 * Checks picture and sound files by parsing their bytes, and answers with null or with a phrase
 * such as "is cut short" that reads on from a file name. Both public methods go through Cached,
 * which looks for a stored verdict, runs the check when there is none, and stores the result.
 * ReadPng walks the chunks and then compares the decompressed size with what the header implies,
 * ReadWav walks chunks up to the first data chunk, and ReadOgg walks the pages to the end of the
 * file. The PNG and Ogg walks share Crc, which must be given the table built for the same bit
 * order.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Grabline.Engine;

/// <summary>
/// Whether a picture or sound file is one the game can show or play: read through, not only its header (a
/// PNG's chunks, their checksums and its compressed pixels; a WAV's format and samples; an Ogg Vorbis
/// file's pages, their checksums and its identification header). For the validator: each file is read once
/// per check of the content (the answers are kept until <see cref="Runtime.Reset"/>).
/// </summary>
internal static class AssetFileCheck
{
    /// <summary>
    /// Keyed by "png:" or "snd:" plus the path; a stored null means the file passed. Keys are
    /// ordinal, so two spellings of a path that differ in case get separate entries. Hold the lock
    /// on this dictionary for every access.
    /// </summary>
    private static readonly Dictionary<string, string?> verdicts = new(StringComparer.Ordinal);
    /// <summary>
    /// The same CRC-32 polynomial as the Ogg table, with its bits reversed, because PNG checksums
    /// work from the lowest bit up and Ogg's from the highest bit down.
    /// </summary>
    private static readonly uint[] pngTable = Table(0xEDB88320u, reflected: true);
    private static readonly uint[] oggTable = Table(0x04C11DB7u, reflected: false);

    /// <summary>
    /// Field initializers run before this constructor body, so the dictionary exists by the time
    /// the callback is registered.
    /// </summary>
    static AssetFileCheck() => Runtime.OnReset(() =>
    {
        lock (verdicts)
        {
            verdicts.Clear();
        }
    });

    /// <summary>Why the picture at <paramref name="path"/> cannot be shown, or null when it can.</summary>
    public static string? PictureProblem(string path) => Cached("png:" + path, () => ReadPng(File.ReadAllBytes(path)));

    /// <summary>Why the sound at <paramref name="path"/> (.wav or .ogg) cannot be played, or null when it can.</summary>
    public static string? SoundProblem(string path) => Cached("snd:" + path, () =>
    {
        var bytes = File.ReadAllBytes(path);
        return path.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase) ? ReadOgg(bytes) : ReadWav(bytes);
    });

    /// <summary>
    /// The check runs between the two locks, so a slow file does not hold up other callers. Two
    /// threads that miss on the same key may both read the file, and the later verdict replaces the
    /// earlier.
    /// </summary>
    private static string? Cached(string key, Func<string?> check)
    {
        lock (verdicts)
        {
            // TryGetValue, not a null test, tells "checked and good" from "not checked yet".
            if (verdicts.TryGetValue(key, out var known))
            {
                return known;
            }
        }
        string? verdict;
        try
        {
            verdict = check();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A failed read becomes a verdict and is cached like the others, so a file that was
            // missing or locked keeps this answer until the reset. Other exception types pass to
            // the caller and store nothing.
            verdict = "cannot be read: " + e.Message;
        }
        lock (verdicts)
        {
            verdicts[key] = verdict;
        }
        return verdict;
    }

    private static string? ReadPng(byte[] b)
    {
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        if (b.Length < 8 || !b.AsSpan(0, 8).SequenceEqual(signature))
        {
            return "is not a PNG picture";
        }
        int width = 0, height = 0, depth = 0, colour = -1, interlace = 0;
        var hasPalette = false;
        var ended = false;
        using var pixels = new MemoryStream();
        var pos = 8;
        var first = true;
        while (!ended)
        {
            // The smallest chunk is 12 bytes: length, type and checksum, 4 bytes each, with no
            // data.
            if (pos + 12 > b.Length)
            {
                return "is cut short (no IEND chunk)";
            }
            var length = BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(pos));
            // The sum is done in long because pos plus a length near int.MaxValue would wrap in
            // int and pass the test. Once past this line, the casts of length to int are exact.
            if (length > int.MaxValue || pos + 12 + (long)length > b.Length)
            {
                return "is cut short (a chunk runs past the end of the file)";
            }
            var type = System.Text.Encoding.ASCII.GetString(b, pos + 4, 4);
            var data = b.AsSpan(pos + 8, (int)length);
            var stored = BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(pos + 8 + (int)length));
            // The checksum covers the type and the data but not the length field, hence the start
            // at pos + 4 and the 4 extra bytes.
            if (Crc(pngTable, b.AsSpan(pos + 4, 4 + (int)length), reflected: true) != stored)
            {
                return $"is damaged (the {type} chunk's checksum does not match)";
            }
            if (first && type != "IHDR")
            {
                return "is damaged (it does not start with its IHDR chunk)";
            }
            first = false;
            switch (type)
            {
                case "IHDR":
                    if (length != 13)
                    {
                        return "is damaged (a bad IHDR chunk)";
                    }
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    depth = data[8];
                    colour = data[9];
                    interlace = data[12];
                    // Sizes are read as signed, so a stored value of 2^31 or more comes out
                    // negative and is refused here too.
                    if (width <= 0 || height <= 0 || width > 16384 || height > 16384)
                    {
                        return $"has a size the game does not draw ({width} by {height} pixels)";
                    }
                    if (!ValidDepth(colour, depth) || data[10] != 0 || data[11] != 0 || interlace > 1)
                    {
                        return "is damaged (an unknown pixel format in its IHDR chunk)";
                    }
                    break;
                case "PLTE":
                    hasPalette = true;
                    break;
                case "IDAT":
                    // One compressed stream may be split over several IDAT chunks at any byte, so
                    // they are joined before decompression.
                    pixels.Write(data);
                    break;
                case "IEND":
                    ended = true;
                    break;
            }
            pos += 12 + (int)length;
        }
        if (colour == 3 && !hasPalette)
        {
            return "is damaged (a palette picture without its palette)";
        }
        if (pixels.Length == 0)
        {
            return "is damaged (it has no pixels)";
        }
        var channels = colour switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        // A 3 by 2 RGB picture at 8 bits needs (1 + 9) * 2 = 20 bytes. The product must be long:
        // 16384 by 16384 with four 16-bit channels comes to 2,147,500,032, more than an int holds.
        var expected = interlace == 0 ? RowBytes(width, channels, depth) * (long)height : InterlacedBytes(width, height, channels, depth);
        long inflated = 0;
        try
        {
            pixels.Position = 0;
            using var z = new ZLibStream(pixels, CompressionMode.Decompress);
            var buffer = new byte[64 * 1024];
            int read;
            while ((read = z.Read(buffer)) > 0)
            {
                inflated += read;
                // One byte too many already settles the verdict, so a small file that expands
                // enormously is not decompressed to its end.
                if (inflated > expected)
                {
                    break;
                }
            }
        }
        catch (InvalidDataException)
        {
            return "is damaged (its pixels cannot be decompressed)";
        }
        return inflated == expected ? null : "is damaged (its pixels do not fill the picture)";
    }

    /// <summary>
    /// Passing this check is what lets ReadPng treat any colour type other than 0, 2, 3 and 4 as
    /// the four-channel type 6.
    /// </summary>
    private static bool ValidDepth(int colour, int depth) => colour switch
    {
        0 => depth is 1 or 2 or 4 or 8 or 16,
        3 => depth is 1 or 2 or 4 or 8,
        2 or 4 or 6 => depth is 8 or 16,
        _ => false,
    };

    // A filter byte and the row's pixels.
    private static long RowBytes(long width, int channels, int depth) => width == 0 ? 0 : 1 + (width * channels * depth + 7) / 8;

    /// <summary>
    /// Each pass is stored as a small picture of its own, with its own filter bytes. A 3 by 3 grey
    /// picture at 8 bits gives 2 + 0 + 0 + 2 + 3 + 4 + 4 = 15 bytes: 9 pixels and 6 filter bytes.
    /// </summary>
    private static long InterlacedBytes(int width, int height, int channels, int depth)
    {
        // Adam7: the seven passes' starting columns and rows and their steps.
        ReadOnlySpan<int> x0 = [0, 4, 0, 2, 0, 1, 0], y0 = [0, 0, 4, 0, 2, 0, 1], dx = [8, 8, 4, 4, 2, 2, 1], dy = [8, 8, 8, 4, 4, 2, 2];
        long total = 0;
        for (var p = 0; p < 7; p++)
        {
            // Rounds up, so a partly covered step still counts: width 5 in the second pass gives
            // (5 - 4 + 7) / 8 = 1 column. With no columns RowBytes returns 0, so an empty pass
            // adds no filter bytes.
            long w = width > x0[p] ? (width - x0[p] + dx[p] - 1) / dx[p] : 0;
            long h = height > y0[p] ? (height - y0[p] + dy[p] - 1) / dy[p] : 0;
            total += h * RowBytes(w, channels, depth);
        }
        return total;
    }

    private static string? ReadWav(byte[] b)
    {
        if (b.Length < 12 || !b.AsSpan(0, 4).SequenceEqual("RIFF"u8) || !b.AsSpan(8, 4).SequenceEqual("WAVE"u8))
        {
            return "is not a WAV sound";
        }
        int format = 0, channels = 0, rate = 0, bits = 0;
        var pos = 12;
        while (pos + 8 <= b.Length)
        {
            var id = b.AsSpan(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(pos + 4));
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || pos + 8 + 16 > b.Length)
                {
                    return "is damaged (a bad format chunk)";
                }
                format = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(pos + 8));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(pos + 10));
                rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(pos + 12));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(pos + 22));
                // When the chunk is too short to hold a sub-format, format stays 0xFFFE and the
                // test below refuses it.
                if (format == 0xFFFE && size >= 40 && pos + 8 + 26 <= b.Length)
                {
                    // Extensible: the real format is the first two bytes of the sub-format.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(pos + 8 + 24));
                }
                var known = (format == 1 && bits is 8 or 16 or 24 or 32) || (format == 3 && bits is 32 or 64);
                if (!known || channels is < 1 or > 8 || rate is < 1000 or > 384000)
                {
                    return $"has a sound format the game does not play (format {format}, {channels} channel(s), {rate} Hz, {bits} bits)";
                }
            }
            else if (id.SequenceEqual("data"u8))
            {
                // An accepted format chunk has at least one channel, so zero means none has been
                // read yet.
                if (channels == 0)
                {
                    return "is damaged (its samples come before their format)";
                }
                var frame = channels * bits / 8;
                // A declared size larger than the file is tolerated: only the bytes present count,
                // and one whole frame is enough, such as 4 bytes for 16-bit stereo.
                var available = Math.Min(size, (uint)(b.Length - pos - 8));
                return available >= frame ? null : "has no samples";
            }
            // Chunks are padded to an even length, so a size of 5 advances 8 + 5 + 1 = 14 bytes.
            // The cap keeps the step itself within int.
            pos += 8 + (int)Math.Min(size, int.MaxValue - 16) + (int)(size & 1);
            if (pos < 0)
            {
                break;
            }
        }
        return "is damaged (no data chunk)";
    }

    private static string? ReadOgg(byte[] b)
    {
        var pos = 0;
        var pages = 0;
        long lastGranule = 0;
        var rate = 0;
        while (pos < b.Length)
        {
            if (pos + 27 > b.Length || !b.AsSpan(pos, 4).SequenceEqual("OggS"u8))
            {
                // Pages must follow one another without gaps, so stray bytes after the last page
                // count as damage.
                return pages == 0 ? "is not an Ogg sound" : "is damaged (a page does not start where the last one ended)";
            }
            if (b[pos + 4] != 0)
            {
                return "is damaged (an unknown Ogg page version)";
            }
            var segments = b[pos + 26];
            if (pos + 27 + segments > b.Length)
            {
                return "is cut short";
            }
            var body = 0;
            for (var i = 0; i < segments; i++)
            {
                // The segment table holds one length per segment, and their sum is the size of the
                // page body.
                body += b[pos + 27 + i];
            }
            var end = pos + 27 + segments + body;
            if (end > b.Length)
            {
                return "is cut short";
            }
            var stored = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(pos + 22));
            var page = b.AsSpan(pos, end - pos).ToArray();
            // The checksum was computed with its own field set to zero, so that field is cleared
            // in a copy, leaving the file's bytes as they were.
            page[22] = page[23] = page[24] = page[25] = 0;
            if (Crc(oggTable, page, reflected: false) != stored)
            {
                return "is damaged (a page's checksum does not match)";
            }
            if (pages == 0)
            {
                var packet = b.AsSpan(pos + 27 + segments, body);
                if (packet.Length < 30 || packet[0] != 1 || !packet.Slice(1, 6).SequenceEqual("vorbis"u8))
                {
                    return "is not an Ogg Vorbis sound";
                }
                var channels = packet[11];
                rate = BinaryPrimitives.ReadInt32LittleEndian(packet[12..]);
                if (channels == 0 || rate <= 0)
                {
                    return "is damaged (no channels or no sample rate)";
                }
            }
            var granule = BinaryPrimitives.ReadInt64LittleEndian(b.AsSpan(pos + 6));
            // The position is 0 on header pages and -1 on a page where no packet ends, so only
            // positive values show that there is sound.
            if (granule > 0)
            {
                lastGranule = granule;
            }
            pages++;
            pos = end;
        }
        // Vorbis needs a page for identification, at least one for its other two headers, and a
        // fresh one for audio, so fewer than three pages cannot hold sound. An empty file skips
        // the loop and gets this answer too.
        return pages < 3 || lastGranule <= 0 ? "has no samples" : null;
    }

    /// <summary>
    /// Entry n is the checksum register after byte n has been shifted through eight steps.
    /// Unreflected, n = 1 reaches the top bit after seven shifts, so entry 1 is the polynomial
    /// itself; reflected, that is entry 128.
    /// </summary>
    private static uint[] Table(uint polynomial, bool reflected)
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = reflected ? n : n << 24;
            for (var k = 0; k < 8; k++)
            {
                c = reflected
                    ? ((c & 1) != 0 ? polynomial ^ (c >> 1) : c >> 1)
                    : ((c & 0x80000000u) != 0 ? (c << 1) ^ polynomial : c << 1);
            }
            table[n] = c;
        }
        return table;
    }

    /// <summary>
    /// The two forms differ in more than bit order: the reflected one starts with all bits set and
    /// inverts the result, the other starts at zero and returns the register unchanged.
    /// </summary>
    private static uint Crc(uint[] table, ReadOnlySpan<byte> data, bool reflected)
    {
        if (reflected)
        {
            var c = 0xFFFFFFFFu;
            foreach (var x in data)
            {
                c = table[(c ^ x) & 0xFF] ^ (c >> 8);
            }
            return c ^ 0xFFFFFFFFu;
        }
        var r = 0u;
        foreach (var x in data)
        {
            r = (r << 8) ^ table[((r >> 24) ^ x) & 0xFF];
        }
        return r;
    }
}
