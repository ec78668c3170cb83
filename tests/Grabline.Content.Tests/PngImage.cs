/*
 * Turns PNG bytes into a flat array of pixel bytes. Decode checks the signature, walks the chunks
 * verifying each CRC, takes the size and channel count from IHDR and gathers the IDAT data. It
 * then inflates that data and has Unfilter undo the row filters before Pixel can read any colour.
 * Unsupported formats and damaged chunks are refused with InvalidDataException.
 */
using System.IO.Compression;
using System.Text;

namespace Grabline.Content.Tests;

/// <summary>
/// A minimal PNG decoder for 8-bit RGBA and RGB images (what our art build writes): enough to prove
/// a file really decodes and to look at its pixels.
/// </summary>
internal sealed class PngImage
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    public int Width { get; }
    public int Height { get; }
    public int Channels { get; }
    private readonly byte[] pixels;

    private PngImage(int width, int height, int channels, byte[] pixels)
    {
        Width = width;
        Height = height;
        Channels = channels;
        this.pixels = pixels;
    }

    /// <summary>Red, green, blue, alpha of one pixel; alpha is 255 for images without alpha.</summary>
    public (byte R, byte G, byte B, byte A) Pixel(int x, int y)
    {
        // Rows lie end to end: at width 10 with 4 channels, pixel (3, 2) starts at (2 * 10 + 3) *
        // 4 = 92. Callers must keep x below Width, since a larger x points into the next row.
        var i = (y * Width + x) * Channels;
        return (pixels[i], pixels[i + 1], pixels[i + 2], Channels == 4 ? pixels[i + 3] : (byte)255);
    }

    public static PngImage Decode(byte[] file)
    {
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(Signature))
        {
            throw new InvalidDataException("not a PNG signature");
        }
        int width = 0, height = 0, channels = 0;
        var idat = new MemoryStream();
        var pos = 8;
        var sawEnd = false;
        // 12 bytes is the smallest chunk: length, type and CRC with no data. Bytes after IEND are
        // not looked at.
        while (pos + 12 <= file.Length && !sawEnd)
        {
            var length = ReadInt(file, pos);
            var type = Encoding.ASCII.GetString(file, pos + 4, 4);
            // ReadInt is signed, so a length with its top bit set arrives negative.
            if (length < 0 || pos + 12 + length > file.Length)
            {
                throw new InvalidDataException($"chunk {type} runs past the end");
            }
            var data = file.AsSpan(pos + 8, length);
            // The CRC covers the type and the data but not the length field, hence the start at
            // pos + 4.
            if (Crc32(file.AsSpan(pos + 4, length + 4)) != (uint)ReadInt(file, pos + 8 + length))
            {
                throw new InvalidDataException($"bad CRC in chunk {type}");
            }
            switch (type)
            {
                case "IHDR":
                    width = ReadInt(file, pos + 8);
                    height = ReadInt(file, pos + 12);
                    int depth = data[8], colour = data[9], interlace = data[12];
                    // Colour type 6 is RGBA and 2 is RGB. Palette, grey, 16-bit and interlaced
                    // images lay out their bytes differently, and the code below would misread
                    // them.
                    if (depth != 8 || interlace != 0 || (colour != 6 && colour != 2))
                    {
                        throw new InvalidDataException($"unsupported PNG: depth {depth}, colour type {colour}, interlace {interlace}");
                    }
                    channels = colour == 6 ? 4 : 3;
                    break;
                case "IDAT":
                    // The chunks are slices of one zlib stream that may break anywhere, so they
                    // are joined before inflating.
                    idat.Write(data);
                    break;
                case "IEND":
                    sawEnd = true;
                    break;
            }
            pos += 12 + length;
        }
        if (!sawEnd || width <= 0 || height <= 0)
        {
            throw new InvalidDataException("missing IHDR or IEND");
        }

        var stride = width * channels;
        // Each row carries one leading filter byte: a 4x2 RGBA image has a stride of 16 and
        // inflates to 2 * 17 = 34 bytes.
        var raw = new byte[height * (stride + 1)];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            z.ReadExactly(raw);
            // Too little data makes ReadExactly throw; one more readable byte means too much.
            if (z.ReadByte() != -1)
            {
                throw new InvalidDataException("more image data than the header says");
            }
        }
        return new PngImage(width, height, channels, Unfilter(raw, height, stride, channels));
    }

    /// <summary>
    /// Restores rows top to bottom and bytes left to right, an order it depends on: each prediction
    /// uses bytes already restored in output, not the filtered ones in raw.
    /// </summary>
    private static byte[] Unfilter(byte[] raw, int height, int stride, int bpp)
    {
        var output = new byte[height * stride];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            var src = y * (stride + 1) + 1;
            var row = y * stride;
            for (var x = 0; x < stride; x++)
            {
                // Steps back a whole pixel, so red is predicted from red. Neighbours outside the
                // image count as zero.
                int a = x >= bpp ? output[row + x - bpp] : 0;
                int b = y > 0 ? output[row - stride + x] : 0;
                int c = x >= bpp && y > 0 ? output[row - stride + x - bpp] : 0;
                var predictor = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"unknown row filter {filter}"),
                };
                // The sum wraps at 256, as PNG filtering requires: 200 + 100 gives 44.
                output[row + x] = (byte)(raw[src + x] + predictor);
            }
        }
        return output;
    }

    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        // Picks the neighbour closest to a + b - c: for 10, 20 and 12 the estimate is 18, the
        // distances 8, 2 and 6, so 20 wins. Ties go to a, then b; another order would corrupt
        // pixels.
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// PNG integers are big-endian.
    /// </summary>
    private static int ReadInt(byte[] b, int i) => (b[i] << 24) | (b[i + 1] << 16) | (b[i + 2] << 8) | b[i + 3];

    private static readonly uint[] CrcTable = BuildCrcTable();

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                // Works from the lowest bit up, using the bit-reversed CRC-32 polynomial.
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
            table[n] = c;
        }
        return table;
    }

    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        // CRC-32 starts from all ones and inverts the result at the end; without both, no stored
        // checksum would match.
        var c = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        }
        return c ^ 0xFFFFFFFFu;
    }
}
