/*
 * Checks TemplateFormat from two sides: the shipped files must equal their own formatted text, and
 * small inputs pin down the rules for numbers, line breaks and comments. A failure on shipped
 * files is mended by running the command named in the message, whereas a failure on the small
 * inputs means the formatter itself has changed.
 */
using Grabline.LevelForge;

namespace Grabline.Game.Tests.Levels;

/// <summary>Level files stay in the one style `LevelForge format` writes, so a diff shows only what changed.</summary>
public class LevelFormatTests
{
    [Fact]
    public void ShippedLevelsAndTheFrameAreFormatted()
    {
        var files = Grabline.LevelForge.Program.FormattedFiles().ToList();
        // Guards against a file list that is empty or lacks the frame, which would let the check
        // below pass without proving much.
        Assert.Contains(files, f => f.EndsWith("LevelFrame.json", StringComparison.Ordinal));
        // Only the file's side has its line endings normalised, so a checkout with CRLF still
        // passes while the formatter must write plain LF.
        var unformatted = files.Where(f => TemplateFormat.Format(File.ReadAllText(f)) != File.ReadAllText(f).Replace("\r\n", "\n"))
            .Select(Path.GetFileName).ToList();
        Assert.True(unformatted.Count == 0, "run `dotnet run --project tools/LevelForge -- format`: " + string.Join(", ", unformatted));
    }

    /// <summary>
    /// Numbers keep at most four decimals and lose trailing zeros: 0.12345 becomes 0.1235, and
    /// -0.00001 rounds to 0 without keeping its minus sign.
    /// </summary>
    [Theory]
    [InlineData("-0.6499999999999999", "-0.65")]
    [InlineData("5.300000000000001", "5.3")]
    [InlineData("2.0", "2")]
    [InlineData("-0.00001", "0")]
    [InlineData("0.12345", "0.1235")]
    [InlineData("1e3", "1000")]
    [InlineData("-7", "-7")]
    public void NumbersLoseTheirFloatNoise(string written, string formatted)
    {
        Assert.Equal("[" + formatted + "]\n", TemplateFormat.Format("[" + written + "]"));
    }

    [Fact]
    public void ShortThingsGoOnOneLineObjectsWithChildrenBreakAndTheHeaderStays()
    {
        const string messy = """
            // Level 0: a test.
            {"name":"lv0","transform":{"position":[0.1,
            -2.0]},"children":[{"name":"P0"},],
            "components":[{"SpriteRenderer":{"sprite":"gem","sortingLayerName":"Middle","sortingOrder":3,"size":[1.2000001,1.2]}}]}
            """;
        // A raw string leaves out the line break before its closing quotes, so the blank last line
        // supplies the single newline that the formatted text ends with.
        const string tidy = """
            // Level 0: a test.
            {
              "name": "lv0",
              "transform": { "position": [0.1, -2] },
              "children": [{ "name": "P0" }],
              "components": [
                { "SpriteRenderer": { "sprite": "gem", "sortingLayerName": "Middle", "sortingOrder": 3, "size": [1.2, 1.2] } }
              ]
            }

            """;
        Assert.Equal(tidy, TemplateFormat.Format(messy));
        // Formatting tidy text must change nothing; otherwise formatted files could never pass the
        // shipped-file check.
        Assert.Equal(tidy, TemplateFormat.Format(tidy));
    }

    [Fact]
    public void ACommentPastTheHeaderIsRefusedRatherThanDropped()
    {
        var e = Assert.Throws<FormatException>(() => TemplateFormat.Format("// head\n{ \"name\": \"a\", // lost\n \"tag\": \"b\" }"));
        Assert.Contains("comments after its header", e.Message, StringComparison.Ordinal);
    }
}
