/*
 * Turns a string into positioned lines of styled runs that can be drawn and searched for links.
 * Build cuts the text into pieces of one colour and link, through Parse when rich text is on, and
 * flows them into lines with x counted from zero. Only then does it shift each line by the
 * alignment, because a line's width is known once the line is full. Y grows upward, so each
 * following line has a smaller top. Widths come from the measurer set at the time of the call, and
 * FindLink later reads the placed runs.
 */
using System.Globalization;
using System.Numerics;

namespace Grabline.Engine;

/// <summary>One piece of a laid-out line: its text, where it starts (local UI units), its colour and link.</summary>
public readonly record struct TextRun(string Text, float X, float Width, Color? Color, int Link);

/// <summary>A laid-out line: its baseline-free top y in local UI units and its runs.</summary>
public sealed record TextLine(float Top, float Width, IReadOnlyList<TextRun> Runs);

/// <summary>A link of a rich text: its id and the index it is found by.</summary>
public readonly record struct TextLink(int Index, string Id);

/// <summary>
/// Splits a text into styled runs (rich-text tags: color, link, b, i, u; unknown tags are shown as
/// written) and lays them into lines inside a rect: explicit line breaks, optional word wrap, alignment.
/// </summary>
public sealed class TextLayout
{
    /// <summary>
    /// Top line first. Even an empty text gives one line, with no runs.
    /// </summary>
    public required IReadOnlyList<TextLine> Lines { get; init; }
    public required IReadOnlyList<TextLink> Links { get; init; }
    public required float FontSize { get; init; }

    /// <summary>
    /// Text of one colour and link, not yet placed; it may still hold line breaks. Link is -1
    /// outside any link.
    /// </summary>
    private readonly record struct Piece(string Text, Color? Color, int Link);

    public static TextLayout Build(string text, float fontSize, UiRect rect, TextAnchor alignment, bool richText, bool wrap, float lineSpacing = 1f)
    {
        var links = new List<TextLink>();
        var pieces = richText ? Parse(text, links) : new List<Piece> { new(text, null, -1) };
        var measurer = TextMetrics.Measurer;
        var lineHeight = fontSize * TextMetrics.LineHeight * lineSpacing;

        // Break into lines of runs.
        var lines = new List<List<TextRun>>();
        var current = new List<TextRun>();
        var x = 0f;
        // Starts a fresh list instead of clearing the old one, because lines keeps a reference to
        // the list just finished.
        void NewLine()
        {
            lines.Add(current);
            current = new List<TextRun>();
            x = 0f;
        }
        foreach (var piece in pieces)
        {
            var parts = piece.Text.Split('\n');
            for (var p = 0; p < parts.Length; p++)
            {
                // Only a line break starts a line here; the first part carries on at the current
                // x, so a change of colour mid-line does not break it. Two breaks in a row leave
                // an empty part and so an empty line.
                if (p > 0)
                {
                    NewLine();
                }
                var s = parts[p];
                if (!wrap)
                {
                    if (s.Length > 0)
                    {
                        var w = measurer.Width(s, 0, s.Length, fontSize);
                        current.Add(new TextRun(s, x, w, piece.Color, piece.Link));
                        x += w;
                    }
                    continue;
                }
                // Word wrap: words keep their following space; a word wider than the rect stays whole.
                var start = 0;
                while (start < s.Length)
                {
                    var end = s.IndexOf(' ', start);
                    // The end moves past the space, so "ab cd" gives "ab " and "cd".
                    end = end < 0 ? s.Length : end + 1;
                    var word = s[start..end];
                    var trimmed = word.TrimEnd(' ');
                    var wTrim = measurer.Width(trimmed, 0, trimmed.Length, fontSize);
                    // The fit test leaves out the trailing space, which may hang over the edge.
                    // The x > 0 check keeps a too-wide word from leaving an empty line before it,
                    // and 0.01 absorbs rounding. With the estimated measurer at size 40 and a
                    // width of 100, "ab " ends at 53.3: "cd" fits at 93.3, while "cde" would reach
                    // 113.3 and wraps.
                    if (x > 0 && x + wTrim > rect.width + 0.01f)
                    {
                        NewLine();
                    }
                    var w = measurer.Width(word, 0, word.Length, fontSize);
                    AppendRun(current, word, x, w, piece);
                    x += w;
                    start = end;
                }
            }
        }
        // The last line has no break after it, so it is added here.
        lines.Add(current);

        var totalHeight = lines.Count * lineHeight;
        // The anchor's number is read as row times three plus column: 4 gives row 1 and column 1,
        // centred both ways.
        var vertical = (int)alignment / 3;
        var horizontal = (int)alignment % 3;
        // Gives the top of the first line. Two lines of 48 centred in a rect from 0 to 100 start
        // at 50 + 48 = 98; in the last case they start at 96, so the block ends on yMin.
        var top = vertical switch
        {
            0 => rect.yMax,
            1 => rect.yMin + rect.height * 0.5f + totalHeight * 0.5f,
            _ => rect.yMin + totalHeight,
        };
        var result = new List<TextLine>(lines.Count);
        for (var i = 0; i < lines.Count; i++)
        {
            var runs = lines[i];
            var width = 0f;
            if (runs.Count > 0)
            {
                var last = runs[^1];
                var trailing = last.Text.Length - last.Text.TrimEnd(' ').Length;
                // Spaces at the end of the last run are left out of the width, so centred and
                // right-aligned lines sit by their visible text.
                width = last.X + last.Width - (trailing > 0 ? measurer.Width(last.Text, last.Text.Length - trailing, trailing, fontSize) : 0);
            }
            var left = horizontal switch
            {
                0 => rect.xMin,
                1 => rect.xMin + (rect.width - width) * 0.5f,
                _ => rect.xMax - width,
            };
            var placed = new List<TextRun>(runs.Count);
            foreach (var r in runs)
            {
                placed.Add(r with { X = left + r.X });
            }
            result.Add(new TextLine(top - i * lineHeight, width, placed));
        }
        return new TextLayout { Lines = result, Links = links, FontSize = fontSize };
    }

    /// <summary>
    /// Joins a word to the run before it when colour and link match and the two touch, so a wrapped
    /// line holds one run per style instead of one per word.
    /// </summary>
    private static void AppendRun(List<TextRun> runs, string text, float x, float w, Piece piece)
    {
        if (runs.Count > 0)
        {
            var last = runs[^1];
            if (last.Color == piece.Color && last.Link == piece.Link && MathF.Abs(last.X + last.Width - x) < 0.001f)
            {
                runs[^1] = last with { Text = last.Text + text, Width = last.Width + w };
                return;
            }
        }
        runs.Add(new TextRun(text, x, w, piece.Color, piece.Link));
    }

    /// <summary>Index of the link whose run contains the local point, or -1.</summary>
    public int FindLink(Vector2 local)
    {
        var lineHeight = FontSize * TextMetrics.LineHeight;
        foreach (var line in Lines)
        {
            if (local.Y > line.Top || local.Y < line.Top - lineHeight)
            {
                continue;
            }
            foreach (var run in line.Runs)
            {
                // Both ends count as inside, so where two linked runs meet the earlier one is
                // returned. A link wrapped over several lines has a run on each with the same
                // number, and any of them is a hit.
                if (run.Link >= 0 && local.X >= run.X && local.X <= run.X + run.Width)
                {
                    return run.Link;
                }
            }
        }
        return -1;
    }

    /// <summary>The text without its tags.</summary>
    public string PlainText => string.Join("\n", Lines.Select(l => string.Concat(l.Runs.Select(r => r.Text))));

    /// <summary>
    /// Scans once, buffering plain characters and cutting a piece at each known tag. It fills links
    /// as it goes, in order of appearance.
    /// </summary>
    private static List<Piece> Parse(string text, List<TextLink> links)
    {
        var pieces = new List<Piece>();
        var colors = new Stack<Color>();
        var link = -1;
        var sb = new System.Text.StringBuilder();
        void Flush()
        {
            if (sb.Length > 0)
            {
                pieces.Add(new Piece(sb.ToString(), colors.Count > 0 ? colors.Peek() : null, link));
                sb.Clear();
            }
        }
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                var close = text.IndexOf('>', i + 1);
                // When the tag is unknown or never closed, only the "<" is copied and the scan
                // moves on one character, so a real tag further along is still found.
                if (close > i && TryTag(text[(i + 1)..close], out var kind, out var value))
                {
                    // Must run before the switch: the buffered text belongs to the colour and link
                    // in force before this tag.
                    Flush();
                    // Known tags that match no case, such as b, or a colour that cannot be read,
                    // change no state and are dropped from the text.
                    switch (kind)
                    {
                        case "color" when value != null && TryColor(value, out var c):
                            // A stack, so closing an inner colour brings back the outer one.
                            colors.Push(c);
                            break;
                        case "/color" when colors.Count > 0:
                            colors.Pop();
                            break;
                        case "link" when value != null:
                            // Taken before the add, so it equals the new entry's index. Links do
                            // not nest: a new one replaces the current one.
                            link = links.Count;
                            links.Add(new TextLink(link, value));
                            break;
                        case "/link":
                            link = -1;
                            break;
                    }
                    i = close + 1;
                    continue;
                }
            }
            sb.Append(text[i]);
            i++;
        }
        Flush();
        return pieces;
    }

    /// <summary>
    /// Splits at the first "=", so color="red" gives kind color and value red without its quotes.
    /// The value stays null when there is no "=".
    /// </summary>
    private static bool TryTag(string inner, out string kind, out string? value)
    {
        value = null;
        var eq = inner.IndexOf('=');
        kind = (eq < 0 ? inner : inner[..eq]).Trim().ToLowerInvariant();
        if (eq >= 0)
        {
            value = inner[(eq + 1)..].Trim().Trim('"', '\'');
        }
        return kind is "color" or "/color" or "link" or "/link" or "b" or "/b" or "i" or "/i" or "u" or "/u";
    }

    private static bool TryColor(string value, out Color color)
    {
        color = Color.White;
        if (value.StartsWith('#'))
        {
            // FromHex reports bad digits by throwing; a FormatException becomes a plain false
            // here, so it does not break the layout.
            try
            {
                color = Color.FromHex(value);
                return true;
            }
            catch (FormatException)
            {
                return false;
            }
        }
        switch (value.ToLower(CultureInfo.InvariantCulture))
        {
            case "white": color = Color.White; return true;
            case "black": color = Color.Black; return true;
            case "red": color = Color.Red; return true;
            case "yellow": color = new Color(1, 0.92f, 0.016f); return true;
            case "green": color = new Color(0, 1, 0); return true;
            case "blue": color = new Color(0, 0, 1); return true;
            default: return false;
        }
    }
}
