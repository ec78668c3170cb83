/*
 * Works out how many seconds a sound file lasts without decoding its audio. LengthOf loads the
 * whole file and picks a parser by extension, with anything but .ogg treated as WAV; unreadable or
 * unrecognised content gives 0.
 */
using System.Buffers.Binary;

namespace Grabline.Engine;

/// <summary>Reads the length of a WAV or Ogg Vorbis file from its headers.</summary>
internal static class AudioFileInfo
{
    public static float LengthOf(string path)
    {
        try
        {
            var bytes = File.ReadAllBytes(path);
            return path.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase) ? OggLength(bytes) : WavLength(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return 0f;
        }
    }

    private static float WavLength(ReadOnlySpan<byte> b)
    {
        if (b.Length < 12 || b[0] != 'R' || b[1] != 'I' || b[2] != 'F' || b[3] != 'F')
        {
            return 0f;
        }
        int byteRate = 0;
        var pos = 12;
        while (pos + 8 <= b.Length)
        {
            var id = b.Slice(pos, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(b.Slice(pos + 4, 4));
            if (id.SequenceEqual("fmt "u8) && pos + 16 <= b.Length)
            {
                byteRate = BinaryPrimitives.ReadInt32LittleEndian(b.Slice(pos + 16, 4));
            }
            else if (id.SequenceEqual("data"u8))
            {
                // Needs "fmt " to come before "data". The declared size is capped at the bytes
                // present; 352800 bytes at 176400 per second give 2 seconds.
                return byteRate > 0 ? (float)Math.Min(size, b.Length - pos - 8) / byteRate : 0f;
            }
            // RIFF chunks are padded to an even length, so a size of 5 advances 14 bytes.
            pos += 8 + Math.Max(0, size) + (size & 1);
        }
        return 0f;
    }

    private static float OggLength(ReadOnlySpan<byte> b)
    {
        // The sample rate is in the Vorbis identification header; the last page's granule is the sample count.
        var rate = 0;
        var id = b.IndexOf("\u0001vorbis"u8);
        if (id >= 0 && id + 16 <= b.Length)
        {
            // The rate follows the 7-byte signature, a 4-byte version and a 1-byte channel count,
            // hence offset 12.
            rate = BinaryPrimitives.ReadInt32LittleEndian(b.Slice(id + 12, 4));
        }
        long granule = -1;
        // Searches backwards to meet the last page first; starting 14 bytes from the end leaves
        // room for the granule.
        for (var i = b.Length - 14; i >= 0; i--)
        {
            if (b[i] == 'O' && b[i + 1] == 'g' && b[i + 2] == 'g' && b[i + 3] == 'S')
            {
                granule = BinaryPrimitives.ReadInt64LittleEndian(b.Slice(i + 6, 8));
                break;
            }
        }
        return rate > 0 && granule > 0 ? (float)granule / rate : 0f;
    }
}
