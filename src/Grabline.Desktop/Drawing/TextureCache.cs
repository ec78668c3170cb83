using Grabline.Engine;
using Raylib_cs;

namespace Grabline.Desktop;

/// <summary>Each sprite's texture, loaded once on first use and kept until the window closes.</summary>
internal sealed class TextureCache : IDisposable
{
    private readonly Dictionary<Sprite, Texture2D?> textures = new();

    /// <summary>The sprite's texture, or null when it has no picture file (the caller draws a placeholder).</summary>
    public Texture2D? Get(Sprite sprite)
    {
        if (textures.TryGetValue(sprite, out var cached))
        {
            return cached;
        }
        Texture2D? texture = null;
        if (sprite.Exists && sprite.FilePath != null)
        {
            // Pictures are drawn much smaller than their files; mipmaps keep them smooth. They are made on
            // the CPU with the decoding: a software GL makes them far more slowly.
            var image = Raylib.LoadImage(sprite.FilePath);
            Raylib.ImageMipmaps(ref image);
            var t = Raylib.LoadTextureFromImage(image);
            Raylib.UnloadImage(image);
            if (t.Id != 0)
            {
                Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
                Raylib.SetTextureWrap(t, TextureWrap.Clamp);
                texture = t;
            }
            else
            {
                Log.Warning($"sprite \"{sprite.Name}\" could not be loaded; drawing a placeholder");
            }
        }
        textures[sprite] = texture;
        return texture;
    }

    public int Count => textures.Count;

    public void Dispose()
    {
        foreach (var t in textures.Values)
        {
            if (t is { } texture)
            {
                Raylib.UnloadTexture(texture);
            }
        }
        textures.Clear();
    }
}
