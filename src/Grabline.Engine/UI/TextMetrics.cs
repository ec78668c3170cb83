namespace Grabline.Engine;

/// <summary>Widths of text at a font size, in the same units as the size.</summary>
public interface ITextMeasurer
{
    float Width(string text, int start, int length, float fontSize);
}

/// <summary>
/// The measurer every text lays out with. Headless it is an even-width estimate; the desktop host
/// installs one that reads the real font's glyph advances, so wrapping and link hits match the picture.
/// </summary>
public static class TextMetrics
{
    private static ITextMeasurer measurer = new EstimatedTextMeasurer();

    public static ITextMeasurer Measurer
    {
        get => measurer;
        set
        {
            measurer = value;
            Version++;
        }
    }

    /// <summary>Changes when the measurer does, so cached layouts know to redo themselves.</summary>
    public static int Version { get; private set; }

    /// <summary>Line advance as a multiple of the font size.</summary>
    public const float LineHeight = 1.2f;
}

/// <summary>Every character half the font size wide, spaces a third: good enough for layout tests.</summary>
public sealed class EstimatedTextMeasurer : ITextMeasurer
{
    public float Width(string text, int start, int length, float fontSize)
    {
        var w = 0f;
        for (var i = start; i < start + length; i++)
        {
            w += text[i] == ' ' ? fontSize / 3f : fontSize / 2f;
        }
        return w;
    }
}
