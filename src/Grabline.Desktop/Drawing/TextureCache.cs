using System.Collections.Concurrent;
using Grabline.Engine;
using Raylib_cs;

namespace Grabline.Desktop;

/// <summary>Each sprite's texture, loaded once on first use and kept until the window closes.</summary>
internal sealed class TextureCache : IDisposable
{
    private readonly Dictionary<Sprite, Texture2D?> textures = new();
    private readonly Dictionary<Sprite, Texture2D?> silhouettes = new();
    private readonly List<Sprite> wanted = new();
    private readonly HashSet<Sprite> wantedSet = new();

    // Decoded before the window opened (the first frame's pictures); uploaded when first drawn.
    private static readonly ConcurrentDictionary<Sprite, Raylib_cs.Image> decodedAhead = new();

    /// <summary>
    /// Decodes pictures and makes their mipmaps now, in parallel, with no window needed: start-up does it
    /// for the first frame's pictures while the window opens, so drawing that frame only uploads them.
    /// </summary>
    public static void DecodeAhead(IEnumerable<Sprite> sprites)
    {
        Parallel.ForEach(sprites.Where(s => s.Exists).Distinct(), sprite =>
        {
            var image = Decode(sprite);
            if (!decodedAhead.TryAdd(sprite, image))
            {
                Raylib.UnloadImage(image);
            }
        });
    }

    // Pictures a cover hides, being decoded on a worker (see LoadAhead); touched on the window's thread only.
    private readonly HashSet<Sprite> decoding = new();
    private readonly List<Sprite> toDecode = new();

    /// <summary>
    /// Pictures that are not drawn yet but soon will be (what a cover hides): those decoded by now are
    /// uploaded, the rest start decoding on a worker. Nothing is decoded on this thread, so a frame under
    /// the cover stays short and the frame that uncovers them finds them loaded.
    /// </summary>
    public void LoadAhead(List<Sprite> sprites)
    {
        foreach (var sprite in sprites)
        {
            if (!sprite.Exists || textures.ContainsKey(sprite))
            {
                continue;
            }
            if (decodedAhead.TryRemove(sprite, out var image))
            {
                textures[sprite] = Upload(sprite, image);
            }
            else if (decoding.Add(sprite))
            {
                toDecode.Add(sprite);
            }
        }
        if (toDecode.Count > 0)
        {
            var batch = toDecode.ToArray();
            toDecode.Clear();
            Task.Run(() => DecodeAhead(batch));
        }
    }

    private static Raylib_cs.Image TakeOrDecode(Sprite sprite) =>
        decodedAhead.TryRemove(sprite, out var image) ? image : Decode(sprite);

    /// <summary>Notes a sprite the coming frame draws; <see cref="LoadWanted"/> loads the new ones together.</summary>
    public void Want(Sprite? sprite)
    {
        if (sprite != null && sprite.Exists && !textures.ContainsKey(sprite) && wantedSet.Add(sprite))
        {
            wanted.Add(sprite);
        }
    }

    /// <summary>
    /// Decodes the wanted pictures and makes their mipmaps on worker threads, then uploads them here: a
    /// level's first frame loads its pictures at once instead of one after another.
    /// </summary>
    public void LoadWanted()
    {
        if (wanted.Count == 0)
        {
            return;
        }
        var images = new Raylib_cs.Image[wanted.Count];
        if (wanted.Count == 1)
        {
            images[0] = TakeOrDecode(wanted[0]);
        }
        else
        {
            Parallel.For(0, wanted.Count, i => images[i] = TakeOrDecode(wanted[i]));
        }
        for (var i = 0; i < wanted.Count; i++)
        {
            textures[wanted[i]] = Upload(wanted[i], images[i]);
        }
        wanted.Clear();
        wantedSet.Clear();
    }

    /// <summary>The sprite's texture, or null when it has no picture file (the caller draws a placeholder).</summary>
    public Texture2D? Get(Sprite sprite)
    {
        if (textures.TryGetValue(sprite, out var cached))
        {
            return cached;
        }
        var texture = sprite.Exists ? Upload(sprite, TakeOrDecode(sprite)) : null;
        textures[sprite] = texture;
        return texture;
    }

    /// <summary>
    /// The sprite's silhouette: its picture in plain white with its own transparency, for outlines that the
    /// drawer tints. Made on first use; null when the sprite has no picture.
    /// </summary>
    public Texture2D? GetSilhouette(Sprite sprite)
    {
        if (silhouettes.TryGetValue(sprite, out var cached))
        {
            return cached;
        }
        Texture2D? texture = null;
        if (sprite.Exists)
        {
            var image = Raylib.LoadImage(sprite.FilePath!);
            if (Raylib.IsImageValid(image))
            {
                Raylib.ImageColorBrightness(ref image, 255);
                Raylib.ImageMipmaps(ref image);
            }
            texture = Upload(sprite, image);
        }
        silhouettes[sprite] = texture;
        return texture;
    }

    /// <summary>
    /// Pictures are drawn much smaller than their files; mipmaps keep them smooth. They are made on the
    /// CPU with the decoding: a software GL makes them far more slowly. Safe on any thread.
    /// </summary>
    private static Raylib_cs.Image Decode(Sprite sprite)
    {
        var image = Raylib.LoadImage(sprite.FilePath!);
        // A one-pixel picture is its own only level.
        if (Raylib.IsImageValid(image) && (image.Width > 1 || image.Height > 1))
        {
            Raylib.ImageMipmaps(ref image);
        }
        return image;
    }

    private static Texture2D? Upload(Sprite sprite, Raylib_cs.Image image)
    {
        var t = Raylib.IsImageValid(image) ? Raylib.LoadTextureFromImage(image) : default;
        Raylib.UnloadImage(image);
        if (t.Id == 0)
        {
            Log.Warning($"sprite \"{sprite.Name}\" could not be loaded; drawing a placeholder");
            return null;
        }
        Raylib.SetTextureFilter(t, t.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        return t;
    }

    public int Count => textures.Count;

    public void Dispose()
    {
        foreach (var t in textures.Values.Concat(silhouettes.Values))
        {
            if (t is { } texture)
            {
                Raylib.UnloadTexture(texture);
            }
        }
        textures.Clear();
        silhouettes.Clear();
        // Decoded ahead but never drawn (or drawn before the worker was done with them).
        foreach (var sprite in decodedAhead.Keys)
        {
            if (decodedAhead.TryRemove(sprite, out var image))
            {
                Raylib.UnloadImage(image);
            }
        }
    }
}
