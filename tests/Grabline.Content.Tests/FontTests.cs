/*
 * Requires two named font files and parses each .ttf in the fonts folder with FontFile to check
 * its tables and Latin-1 coverage.
 */
namespace Grabline.Content.Tests;

public class FontTests
{
    public static TheoryData<string> Fonts() =>
        new(Directory.GetFiles(Path.Combine(Repo.Content, "Fonts"), "*.ttf").Select(Path.GetFileName).OfType<string>());

    [Fact]
    public void TheGameHasARegularAndABoldFont()
    {
        Assert.True(File.Exists(Path.Combine(Repo.Content, "Fonts", "Fredoka-Regular.ttf")));
        Assert.True(File.Exists(Path.Combine(Repo.Content, "Fonts", "Fredoka-SemiBold.ttf")));
    }

    [Theory]
    [MemberData(nameof(Fonts))]
    public void FontIsTrueTypeWithEveryPrintableLatin1Character(string file)
    {
        var font = FontFile.Read(File.ReadAllBytes(Path.Combine(Repo.Content, "Fonts", file)));
        // Extra tables are allowed; glyf and loca hold TrueType outlines, so a font with only CFF
        // outlines fails.
        Assert.Superset(new HashSet<string> { "cmap", "head", "hhea", "hmtx", "maxp", "glyf", "loca" }, font.Tables.ToHashSet());
        // The soft hyphen is invisible, so a font may leave it out.
        var wanted = Enumerable.Range(0x20, 0x5F).Concat(Enumerable.Range(0xA0, 0x60)).Where(c => c != 0xAD);
        // The ranges are 0x20-0x7E and 0xA0-0xFF, skipping control codes: 95 + 96 - 1 = 190
        // characters.
        Assert.Empty(wanted.Where(c => !font.Characters.Contains(c)).Select(c => $"U+{c:X4}"));
    }
}
