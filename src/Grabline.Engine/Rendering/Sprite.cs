using System.Buffers.Binary;
using System.Numerics;
using System.Text.Json;

namespace Grabline.Engine;

/// <summary>
/// A picture by name: the file content/Sprites/{name}.png. Its pixel size is read from the file's header
/// (no decoding), so sizes and bounds are known headless. An optional {name}.json beside it gives
/// "pixelsPerUnit" and a nine-slice "border" [left, bottom, right, top] in pixels.
/// One instance per name; a name with no file still works (drawn as a placeholder, with a warning).
/// </summary>
public sealed class Sprite : INamedAsset
{
    public const float DefaultPixelsPerUnit = 100f;
    private const int PlaceholderPixels = 100;

    private static readonly Dictionary<string, Sprite> cache = new(StringComparer.Ordinal);

    static Sprite()
    {
        Runtime.OnReset(() =>
        {
            lock (cache)
            {
                cache.Clear();
            }
        });
    }

    private Sprite(string name)
    {
        Name = name;
        FilePath = ContentPaths.SafeChild(ContentPaths.Sprites, name + ".png");
        if (FilePath != null && TryReadPngSize(FilePath, out var w, out var h))
        {
            Width = w;
            Height = h;
            Exists = true;
        }
        else
        {
            Width = PlaceholderPixels;
            Height = PlaceholderPixels;
            // Once per name (sprites are cached): the placeholder is drawn, and the log says why.
            Log.Warning(FilePath != null && File.Exists(FilePath)
                ? $"Picture \"{name}\": content/Sprites/{name}.png is not a PNG picture; a placeholder is drawn."
                : $"Picture \"{name}\" not found (content/Sprites/{name}.png); a placeholder is drawn.");
        }
        var sidecar = ContentPaths.SafeChild(ContentPaths.Sprites, name + ".json");
        if (sidecar != null && File.Exists(sidecar))
        {
            ReadSidecar(sidecar);
        }
    }

    public string Name { get; }

    /// <summary>Full path of the picture, or null when the name would leave the sprites folder.</summary>
    public string? FilePath { get; }

    /// <summary>False when no picture file exists: the renderer draws a labelled placeholder.</summary>
    public bool Exists { get; }

    public int Width { get; }
    public int Height { get; }
    public float PixelsPerUnit { get; private set; } = DefaultPixelsPerUnit;

    /// <summary>Nine-slice border in pixels: x left, y bottom, z right, w top.</summary>
    public Vector4 Border { get; private set; }

    public bool HasBorder => Border != Vector4.Zero;

    /// <summary>Natural size in world units.</summary>
    public Vector2 Size => new(Width / PixelsPerUnit, Height / PixelsPerUnit);

    /// <summary>The sprite of this name (cached); null for an empty name.</summary>
    public static Sprite? Get(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }
        lock (cache)
        {
            if (!cache.TryGetValue(name, out var sprite))
            {
                sprite = new Sprite(name);
                cache[name] = sprite;
            }
            return sprite;
        }
    }

    public static implicit operator Sprite?(string? name) => Get(name);

    private void ReadSidecar(string path)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            if (root.TryGetProperty("pixelsPerUnit", out var ppu) && ppu.TryGetSingle(out var p) && p > 0)
            {
                PixelsPerUnit = p;
            }
            if (root.TryGetProperty("border", out var b) && b.ValueKind == JsonValueKind.Array && b.GetArrayLength() == 4)
            {
                Border = new Vector4(b[0].GetSingle(), b[1].GetSingle(), b[2].GetSingle(), b[3].GetSingle());
            }
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException or FormatException)
        {
            Log.Warning($"sprite \"{Name}\": ignoring unreadable {Path.GetFileName(path)}: {e.Message}");
        }
    }

    /// <summary>Reads width and height from a PNG's IHDR chunk.</summary>
    internal static bool TryReadPngSize(string path, out int width, out int height)
    {
        width = height = 0;
        try
        {
            if (!File.Exists(path))
            {
                return false;
            }
            Span<byte> header = stackalloc byte[24];
            using var f = File.OpenRead(path);
            if (f.Read(header) != 24 || header[1] != (byte)'P' || header[2] != (byte)'N' || header[3] != (byte)'G')
            {
                return false;
            }
            width = BinaryPrimitives.ReadInt32BigEndian(header[16..]);
            height = BinaryPrimitives.ReadInt32BigEndian(header[20..]);
            return width > 0 && height > 0;
        }
        catch (IOException)
        {
            return false;
        }
    }

    public override string ToString() => $"Sprite({Name})";
}
