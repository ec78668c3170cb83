using System.Globalization;
using System.Text.Json;
using Grabline.Engine;

namespace Grabline.Desktop;

/// <summary>
/// Where the window was when the game last closed: its size and place on the screen (in screen points,
/// of the window as it was before full screen) and whether it was full screen. Kept in the data folder
/// as <see cref="FileName"/>; the next start opens the same way, moved and shrunk onto the screens there
/// are now. A size given on the command line wins.
/// </summary>
public sealed record WindowPlacement(int X, int Y, int Width, int Height, bool Fullscreen)
{
    public const string FileName = "window.json";

    /// <summary>The smallest window the game opens (the window's own least size).</summary>
    public const int MinWidth = 120;
    public const int MinHeight = 160;

    /// <summary>
    /// The placement saved in <paramref name="dataFolder"/>, or null (none, unreadable, or not for this
    /// run: a size on the command line, a level picture, a replay, which all keep their own size).
    /// The size and full screen go into <paramref name="options"/> so the first frame is laid out at them.
    /// </summary>
    public static WindowPlacement? ApplyRemembered(CommandLineOptions options, string dataFolder)
    {
        if (options.SizeGiven || options.RenderLevel != null || options.Replay != null || options.Headless)
        {
            return null;
        }
        var saved = Load(Path.Combine(dataFolder, FileName));
        if (saved == null)
        {
            return null;
        }
        options.Width = saved.Width;
        options.Height = saved.Height;
        options.Fullscreen |= saved.Fullscreen;
        return saved;
    }

    /// <summary>Whether a run saves where its window ends (a player's run; not a picture or a replay).</summary>
    public static bool Remembers(CommandLineOptions options) => options.RenderLevel == null && options.Replay == null;

    public static WindowPlacement? Load(string path)
    {
        try
        {
            if (!File.Exists(path) || new FileInfo(path).Length > 4096)
            {
                return null;
            }
            using var json = JsonDocument.Parse(File.ReadAllBytes(path));
            var root = json.RootElement;
            var placement = new WindowPlacement(
                root.GetProperty("x").GetInt32(), root.GetProperty("y").GetInt32(),
                root.GetProperty("width").GetInt32(), root.GetProperty("height").GetInt32(),
                root.GetProperty("fullscreen").GetBoolean());
            return placement.Width is >= MinWidth and <= 16384 && placement.Height is >= MinHeight and <= 16384 ? placement : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            Log.Debug($"{FileName} is not a window placement ({e.Message.TrimEnd('.')}); the window opens at its usual size");
            return null;
        }
    }

    /// <summary>Writes the placement whole (through a temporary file); a folder that cannot take it keeps the old one.</summary>
    public void Save(string dataFolder)
    {
        var path = Path.Combine(dataFolder, FileName);
        var temporary = path + ".tmp";
        try
        {
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write))
            using (var writer = new Utf8JsonWriter(stream))
            {
                writer.WriteStartObject();
                writer.WriteNumber("x", X);
                writer.WriteNumber("y", Y);
                writer.WriteNumber("width", Width);
                writer.WriteNumber("height", Height);
                writer.WriteBoolean("fullscreen", Fullscreen);
                writer.WriteEndObject();
            }
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The window's size and place could not be kept ({e.Message.TrimEnd('.')})");
            try
            {
                File.Delete(temporary);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                // Nothing more to do: the next start opens as the last kept placement says.
            }
        }
    }

    /// <summary>A screen's area in screen points.</summary>
    public readonly record struct Screen(int X, int Y, int Width, int Height);

    /// <summary>
    /// This placement fitted onto <paramref name="screens"/> (the first is the one to fall back on): kept on
    /// the screen it overlaps most, or moved to the middle of the first when it is on none of them any more
    /// (a screen taken away), no bigger than its screen, and wholly on it.
    /// </summary>
    public WindowPlacement ClampTo(IReadOnlyList<Screen> screens)
    {
        if (screens.Count == 0)
        {
            return this;
        }
        var best = -1;
        long bestArea = 0;
        for (var i = 0; i < screens.Count; i++)
        {
            var s = screens[i];
            long w = Math.Min(X + Width, s.X + s.Width) - Math.Max(X, s.X);
            long h = Math.Min(Y + Height, s.Y + s.Height) - Math.Max(Y, s.Y);
            if (w > 0 && h > 0 && w * h > bestArea)
            {
                bestArea = w * h;
                best = i;
            }
        }
        var screen = screens[Math.Max(best, 0)];
        var width = Math.Clamp(Width, MinWidth, Math.Max(MinWidth, screen.Width));
        var height = Math.Clamp(Height, MinHeight, Math.Max(MinHeight, screen.Height));
        int x, y;
        if (best < 0)
        {
            x = screen.X + (screen.Width - width) / 2;
            y = screen.Y + (screen.Height - height) / 2;
        }
        else
        {
            x = Math.Clamp(X, screen.X, Math.Max(screen.X, screen.X + screen.Width - width));
            y = Math.Clamp(Y, screen.Y, Math.Max(screen.Y, screen.Y + screen.Height - height));
        }
        return this with { X = x, Y = y, Width = width, Height = height };
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Width}x{Height} at ({X}, {Y}){(Fullscreen ? ", full screen" : "")}");
}
