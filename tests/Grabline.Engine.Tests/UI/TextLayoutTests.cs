/*
 * Checks text layout without a scene: TextLayout.Build turns a string, size, rectangle and
 * alignment into lines of runs, plus links and plain text. Expected positions are added up by hand
 * from the headless measurer's widths, which at size 30 are 15 for a letter and 10 for a space.
 */
using System.Numerics;

namespace Grabline.Engine.Tests.UI;

public sealed class TextLayoutTests
{
    // The headless measurer: letters are half the size wide, spaces a third.
    private const float Size = 30f;

    [Fact]
    public void LinksAreFoundUnderTheirOwnTextOnly()
    {
        var rect = new UiRect(0, -100, 2000, 100);
        var layout = TextLayout.Build("Visit <link=\"example.org/a\">our page</link> or <link=b>that</link>", Size, rect, TextAnchor.UpperLeft, richText: true, wrap: false);

        Assert.Equal("Visit our page or that", layout.PlainText);
        Assert.Equal(["example.org/a", "b"], layout.Links.Select(l => l.Id));
        // The rectangle's top is at 0 and y runs up, so this is half a size down, within the first
        // line.
        var y = -Size * 0.5f;
        var visit = 5 * 15f + 10f; // "Visit "
        Assert.Equal(-1, layout.FindLink(new Vector2(visit - 5, y)));
        Assert.Equal(0, layout.FindLink(new Vector2(visit + 5, y)));
        // "our page" covers x 85 to 200 and "or" starts at 210. Adding 45 skips "or " (40) and
        // lands 5 units into "that".
        var orStart = visit + 7 * 15f + 10f + 10f; // "our page "
        Assert.Equal(-1, layout.FindLink(new Vector2(orStart + 5, y)));
        Assert.Equal(1, layout.FindLink(new Vector2(orStart + 45, y)));
        Assert.Equal(-1, layout.FindLink(new Vector2(visit + 5, y - 2 * Size)));
    }

    [Fact]
    public void WrappingBreaksBetweenWordsAndAlignmentPlacesEachLine()
    {
        var rect = new UiRect(-50, -100, 100, 200);

        // Two words need 60 + 10 + 60 = 130 and the width is 100, so each word gets a line; the
        // newline forces the fourth.
        var layout = TextLayout.Build("aaaa bbbb cccc\ndd", Size, rect, TextAnchor.MiddleCenter, richText: false, wrap: true);

        Assert.Equal(["aaaa ", "bbbb ", "cccc", "dd"], layout.Lines.Select(l => string.Concat(l.Runs.Select(r => r.Text))));
        var lineHeight = Size * TextMetrics.LineHeight;
        // Four lines centred on y 0 put two of them above the centre, hence a top of two line
        // heights.
        Assert.Equal(2 * lineHeight, layout.Lines[0].Top, 3);
        Assert.Equal(-15f, layout.Lines[3].Runs[0].X, 3); // "dd" is 30 wide, centred in 100
        Assert.Equal(60f, layout.Lines[0].Width, 3);      // the trailing space does not count
    }

    [Fact]
    public void UnknownTagsStayAsWrittenAndColoursApplyToTheirRuns()
    {
        var layout = TextLayout.Build("a <color=#FF0000>red</color> <wave>b</wave>", Size, new UiRect(0, 0, 1000, 100), TextAnchor.UpperLeft, richText: true, wrap: false);

        var runs = layout.Lines.Single().Runs;
        // The known colour tag vanishes from the plain text, while the unknown one is kept letter
        // for letter.
        Assert.Equal("a red <wave>b</wave>", layout.PlainText);
        Assert.Contains(runs, r => r.Text == "red" && r.Color == Color.Red);
    }
}
