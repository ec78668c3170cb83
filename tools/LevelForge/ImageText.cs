using Raylib_cs;
using Color = Raylib_cs.Color;
using ContentPaths = Grabline.Engine.ContentPaths;
using Image = Raylib_cs.Image;

namespace Grabline.LevelForge;

/// <summary>
/// Text drawn straight into an image on the CPU with the game's own font (no window, no GPU): for the
/// labels of the charts the tool writes.
/// </summary>
public sealed unsafe class ImageText : IDisposable
{
    private readonly GlyphInfo* glyphs;
    private readonly int count;
    private readonly int size;

    private ImageText(GlyphInfo* glyphs, int count, int size)
    {
        this.glyphs = glyphs;
        this.count = count;
        this.size = size;
    }

    /// <summary>The game's font (content/Fonts) at <paramref name="size"/> pixels; null when there is none.</summary>
    public static ImageText? Load(int size)
    {
        var file = Directory.Exists(ContentPaths.Fonts)
            ? Directory.EnumerateFiles(ContentPaths.Fonts, "*.ttf").Order(StringComparer.Ordinal).FirstOrDefault()
            : null;
        if (file == null)
        {
            return null;
        }
        var data = File.ReadAllBytes(file);
        var codepoints = Enumerable.Range(32, 95).ToArray();
        fixed (byte* bytes = data)
        fixed (int* cps = codepoints)
        {
            var g = Raylib.LoadFontData(bytes, data.Length, size, cps, codepoints.Length, FontType.Default);
            return g == null ? null : new ImageText(g, codepoints.Length, size);
        }
    }

    private GlyphInfo* Glyph(char c)
    {
        var i = c - 32;
        return i >= 0 && i < count ? glyphs + i : glyphs;
    }

    /// <summary>The width of <paramref name="text"/> in pixels.</summary>
    public int Width(string text) => text.Sum(c => Glyph(c)->AdvanceX);

    public int Height => size;

    /// <summary>Draws <paramref name="text"/> with its top left at (x, y).</summary>
    public void Draw(ref Image target, string text, int x, int y, Color colour)
    {
        foreach (var c in text)
        {
            var g = Glyph(c);
            if (g->Image.Width > 0 && g->Image.Height > 0)
            {
                var ink = Raylib.GenImageColor(g->Image.Width, g->Image.Height, colour);
                Raylib.ImageAlphaMask(ref ink, g->Image);
                Raylib.ImageDraw(ref target, ink, new Rectangle(0, 0, ink.Width, ink.Height),
                    new Rectangle(x + g->OffsetX, y + g->OffsetY, ink.Width, ink.Height), Color.White);
                Raylib.UnloadImage(ink);
            }
            x += g->AdvanceX;
        }
    }

    /// <summary>Draws <paramref name="text"/> turned a quarter anticlockwise (reading upwards), its top left at (x, y).</summary>
    public void DrawUpwards(ref Image target, string text, int x, int y, Color colour)
    {
        var strip = Raylib.GenImageColor(Width(text) + 2, size + 4, new Color(0, 0, 0, 0));
        Draw(ref strip, text, 1, 0, colour);
        Raylib.ImageRotateCCW(ref strip);
        Raylib.ImageDraw(ref target, strip, new Rectangle(0, 0, strip.Width, strip.Height), new Rectangle(x, y, strip.Width, strip.Height), Color.White);
        Raylib.UnloadImage(strip);
    }

    public void Dispose() => Raylib.UnloadFontData(glyphs, count);
}
