/*
 * Parses font bytes just far enough to tell which tables exist and which code points lead to a
 * glyph. Read checks the version tag, walks the table directory and passes the cmap offset to
 * ReadCmap, which merges the Unicode subtables into one set, with ReadFormat4 handling the
 * segmented kind. The finished object holds only those two sets, not the bytes. Numbers in the
 * file are big-endian, so reads go through U16 and U32.
 */
using System.Buffers.Binary;
using System.Text;

namespace Grabline.Content.Tests;

/// <summary>Reads the table directory and the Unicode character map of a TrueType/OpenType file.</summary>
internal sealed class FontFile
{
    public IReadOnlySet<string> Tables { get; }
    public IReadOnlySet<int> Characters { get; }

    private FontFile(IReadOnlySet<string> tables, IReadOnlySet<int> characters)
    {
        Tables = tables;
        Characters = characters;
    }

    public static FontFile Read(byte[] f)
    {
        var version = U32(f, 0);
        if (version != 0x00010000 && version != 0x4F54544F /* OTTO */ && version != 0x74727565 /* true */)
        {
            throw new InvalidDataException($"not a TrueType or OpenType font (tag {version:X8})");
        }
        int count = U16(f, 4);
        var tables = new Dictionary<string, (int Offset, int Length)>();
        for (var i = 0; i < count; i++)
        {
            // The directory starts at byte 12 with 16-byte records of tag, checksum, offset and
            // length. Record 2 starts at 44, with its offset at 52 and length at 56.
            var rec = 12 + i * 16;
            var tag = Encoding.ASCII.GetString(f, rec, 4);
            int offset = (int)U32(f, rec + 8), length = (int)U32(f, rec + 12);
            // Values of 2^31 and above turn negative in the cast to int, hence the tests below
            // zero.
            if (offset < 0 || length < 0 || offset + length > f.Length)
            {
                throw new InvalidDataException($"table {tag} lies outside the file");
            }
            tables[tag] = (offset, length);
        }
        // A font without a cmap yields an empty character set, not an error.
        var chars = tables.TryGetValue("cmap", out var cmap) ? ReadCmap(f, cmap.Offset) : new HashSet<int>();
        return new FontFile(tables.Keys.ToHashSet(), chars);
    }

    private static HashSet<int> ReadCmap(byte[] f, int cmap)
    {
        var result = new HashSet<int>();
        int subtables = U16(f, cmap + 2);
        for (var i = 0; i < subtables; i++)
        {
            int platform = U16(f, cmap + 4 + i * 8), encoding = U16(f, cmap + 6 + i * 8);
            // Subtable offsets count from the start of cmap, not of the file.
            var sub = cmap + (int)U32(f, cmap + 8 + i * 8);
            // Platform 0 is Unicode; platform 3 is Windows, where encoding 1 covers the basic
            // plane and 10 the full range. Other subtables use other character codes and would add
            // false entries.
            var unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode)
            {
                continue;
            }
            switch (U16(f, sub))
            {
                case 4:
                    ReadFormat4(f, sub, result);
                    break;
                case 12:
                    // Each 12-byte group holds a first code, a last code and a starting glyph. The
                    // glyph is not read, so the whole range counts as present: 0x41 to 0x5A adds
                    // 26 characters.
                    var groups = (int)U32(f, sub + 12);
                    for (var g = 0; g < groups; g++)
                    {
                        var start = (int)U32(f, sub + 16 + g * 12);
                        var end = (int)U32(f, sub + 20 + g * 12);
                        for (var c = start; c <= end; c++)
                        {
                            result.Add(c);
                        }
                    }
                    break;
            }
        }
        return result;
    }

    private static void ReadFormat4(byte[] f, int sub, HashSet<int> result)
    {
        // The field stores twice the segment count. Four parallel arrays follow, with a 2-byte pad
        // after the end codes: for 3 segments, starts lie at sub + 22, deltas at sub + 28 and
        // range offsets at sub + 34.
        var segments = U16(f, sub + 6) / 2;
        var ends = sub + 14;
        var starts = ends + segments * 2 + 2;
        var deltas = starts + segments * 2;
        var rangeOffsets = deltas + segments * 2;
        for (var s = 0; s < segments; s++)
        {
            int end = U16(f, ends + s * 2), start = U16(f, starts + s * 2);
            var delta = (short)U16(f, deltas + s * 2);
            int rangeOffset = U16(f, rangeOffsets + s * 2);
            // 0xFFFF is left out because it belongs to the closing segment that ends the table.
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0)
                {
                    // Glyph numbers wrap at 65536: code 65 with delta -29 gives glyph 36.
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    // A range offset counts from its own slot in the array, not from the subtable.
                    var at = rangeOffsets + s * 2 + rangeOffset + (c - start) * 2;
                    glyph = U16(f, at);
                    // Zero means no glyph and must stay zero; adding the delta would make a
                    // missing character look present.
                    if (glyph != 0)
                    {
                        glyph = (glyph + delta) & 0xFFFF;
                    }
                }
                if (glyph != 0)
                {
                    result.Add(c);
                }
            }
        }
    }

    private static int U16(byte[] b, int i) => BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(i));
    private static uint U32(byte[] b, int i) => BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(i));
}
