using Grabline.Engine;
using Raylib_cs;

namespace Grabline.Desktop;

/// <summary>
/// The game's font, loaded from content/Fonts with every character its texts use (Latin-1 and a few
/// symbols), and the measurer that lays texts out with its real glyph advances. Without a font file,
/// Raylib's built-in font.
/// </summary>
internal sealed unsafe class FontSet : IDisposable
{
    /// <summary>Glyphs are rendered at this pixel size and scaled; large enough for titles to stay sharp.</summary>
    public const int BaseSize = 96;
    private const int Padding = 4;

    private static readonly int[] extraCodepoints =
    {
        0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122,
        0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713, 0x2714, 0x2715, 0x2716, 0x2764,
    };

    private static Task<Rasterized?>? pending;
    private static GlyphMeasurer? preparedMeasurer;

    private readonly bool owned;
    private Rasterized? toUpload;
    private Font font;

    /// <summary>Glyphs drawn into an atlas image in memory; only the texture upload needs the window.</summary>
    private sealed record Rasterized(string Name, IntPtr Glyphs, IntPtr Recs, int Count, Raylib_cs.Image Atlas);

    /// <summary>
    /// Starts reading the font file and drawing its glyphs on a worker, so that work overlaps opening
    /// the window. The font set made next takes the result.
    /// </summary>
    public static void BeginLoading() => pending ??= Task.Run(Rasterize);

    /// <summary>
    /// The real font's text measurer before any window exists (the glyph advances need no GPU), so the
    /// first frame can be laid out while the window opens; the font set made next measures with the same
    /// one. Null when there is no font file (the built-in font needs the window).
    /// </summary>
    public static ITextMeasurer? PrepareMeasurer()
    {
        BeginLoading();
        var prepared = pending!.GetAwaiter().GetResult();
        if (prepared == null)
        {
            return null;
        }
        return preparedMeasurer ??= new GlyphMeasurer(GlyphsOnly(prepared), owned: true);
    }

    private static Font GlyphsOnly(Rasterized prepared) => new()
    {
        BaseSize = BaseSize,
        GlyphCount = prepared.Count,
        GlyphPadding = Padding,
        Glyphs = (GlyphInfo*)prepared.Glyphs,
        Recs = (Rectangle*)prepared.Recs,
    };

    /// <summary>
    /// Takes the glyphs drawn on the worker (waiting for them if need be). The atlas goes to the GPU when
    /// the font is first drawn or <see cref="Upload"/> is called, so a first frame without text does not wait for it.
    /// </summary>
    public FontSet()
    {
        var prepared = (pending ?? Task.Run(Rasterize)).GetAwaiter().GetResult();
        pending = null;
        var measurer = preparedMeasurer;
        preparedMeasurer = null;
        if (prepared != null)
        {
            font = GlyphsOnly(prepared);
            toUpload = prepared;
            owned = true;
            Name = prepared.Name;
            Measurer = measurer ?? new GlyphMeasurer(font, owned: true);
            return;
        }
        font = Raylib.GetFontDefault();
        Name = "default";
        Measurer = new GlyphMeasurer(font, owned: false);
    }

    /// <summary>Sends the glyph atlas to the GPU if it is not there yet (on the window's thread).</summary>
    public void Upload()
    {
        if (toUpload is not { } prepared)
        {
            return;
        }
        toUpload = null;
        font.Texture = Raylib.LoadTextureFromImage(prepared.Atlas);
        Raylib.UnloadImage(prepared.Atlas);
        if (font.Texture.Id != 0)
        {
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
            return;
        }
        // Texts keep their layout by the font's glyph advances (its glyphs stay for the measurer); only
        // the drawing falls back.
        Log.Warning($"font {prepared.Name} could not be loaded; using the built-in font");
        glyphs = font;
        font = Raylib.GetFontDefault();
        uploadFailed = true;
    }

    private bool uploadFailed;
    private Font glyphs;

    private static Rasterized? Rasterize()
    {
        var path = FindFontFile();
        if (path == null)
        {
            Log.Warning("no font in content/Fonts; using the built-in font");
            return null;
        }
        try
        {
            var data = File.ReadAllBytes(path);
            var codepoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(0xA0, 0x60)).Concat(extraCodepoints).ToArray();
            fixed (byte* file = data)
            fixed (int* cps = codepoints)
            {
                var glyphs = Raylib.LoadFontData(file, data.Length, BaseSize, cps, codepoints.Length, FontType.Default);
                if (glyphs == null)
                {
                    Log.Warning($"font {Path.GetFileName(path)} could not be read; using the built-in font");
                    return null;
                }
                Rectangle* recs = null;
                var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, BaseSize, Padding, 0);
                // Mipmaps keep small text smooth; made here, the GPU (often a software one) has no work left but the upload.
                Raylib.ImageMipmaps(ref atlas);
                return new Rasterized(Path.GetFileNameWithoutExtension(path), (IntPtr)glyphs, (IntPtr)recs, codepoints.Length, atlas);
            }
        }
        catch (IOException e)
        {
            Log.Warning($"font {Path.GetFileName(path)} could not be read ({e.Message}); using the built-in font");
            return null;
        }
    }

    /// <summary>The font to draw with; its atlas is uploaded on first use.</summary>
    public Font Font
    {
        get
        {
            Upload();
            return font;
        }
    }

    public string Name { get; }

    /// <summary>Lays texts out with this font's glyph advances.</summary>
    public GlyphMeasurer Measurer { get; }

    /// <summary>Extra space between glyphs, as a fraction of the size (the built-in font needs some).</summary>
    public float Spacing(float size) => owned && !uploadFailed ? 0f : size / 10f;

    /// <summary>Fredoka SemiBold when present (the game's face), else any TTF or OTF in content/Fonts.</summary>
    private static string? FindFontFile()
    {
        var folder = ContentPaths.Fonts;
        if (!Directory.Exists(folder))
        {
            return null;
        }
        var files = Directory.GetFiles(folder, "*.ttf").Concat(Directory.GetFiles(folder, "*.otf")).OrderBy(f => f, StringComparer.Ordinal).ToList();
        return files.FirstOrDefault(f => Path.GetFileName(f).Contains("SemiBold", StringComparison.OrdinalIgnoreCase)) ?? files.FirstOrDefault();
    }

    public void Dispose()
    {
        if (toUpload is { } prepared)
        {
            Raylib.UnloadImage(prepared.Atlas);
            toUpload = null;
        }
        if (owned)
        {
            // Frees the glyphs too; a texture never uploaded has id 0, which GL ignores.
            Raylib.UnloadFont(uploadFailed ? glyphs : font);
        }
    }
}

/// <summary>Text widths from a font's glyph advances; reads only the glyph table, so it works before the window opens.</summary>
internal sealed class GlyphMeasurer(Font font, bool owned) : ITextMeasurer
{
    private readonly Dictionary<int, float> advances = new();

    /// <summary>Extra space between glyphs, as a fraction of the size (the built-in font needs some).</summary>
    public float Spacing(float size) => owned ? 0f : size / 10f;

    public float Width(string text, int start, int length, float fontSize)
    {
        var scale = fontSize / font.BaseSize;
        var width = 0f;
        var glyphs = 0;
        for (var i = start; i < start + length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < start + length)
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            width += Advance(cp) * scale;
            glyphs++;
        }
        return width + Math.Max(0, glyphs - 1) * Spacing(fontSize);
    }

    private float Advance(int codepoint)
    {
        if (!advances.TryGetValue(codepoint, out var a))
        {
            var info = Raylib.GetGlyphInfo(font, codepoint);
            a = info.AdvanceX != 0 ? info.AdvanceX : Raylib.GetGlyphAtlasRec(font, codepoint).Width;
            advances[codepoint] = a;
        }
        return a;
    }
}
