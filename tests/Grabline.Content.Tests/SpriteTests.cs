/*
 * Holds the sprite folder to its manifest.tsv and looks at the decoded pixels. Manifest parses the
 * table for three of the tests: one matches names with the .png files, one decodes each listed
 * sprite through PngImage to check size and transparency, and one looks up the names the game
 * needs. The remaining test probes single pixels of the basic shapes and reads their files
 * directly.
 */
namespace Grabline.Content.Tests;

public class SpriteTests
{
    private static readonly string Folder = Path.Combine(Repo.Content, "Sprites");

    private sealed record Entry(string Name, string Group, int Width, int Height, string Source);

    private static List<Entry> Manifest()
    {
        var lines = File.ReadAllLines(Path.Combine(Folder, "manifest.tsv"));
        // Fields are taken by position below, so a moved or renamed column has to fail here.
        Assert.Equal("name\tgroup\twidth\theight\tsource", lines[0]);
        return lines.Skip(1).Where(l => l.Length > 0).Select(l =>
        {
            var f = l.Split('\t');
            Assert.True(f.Length == 5, "manifest row with " + f.Length + " fields: " + l);
            return new Entry(f[0], f[1], int.Parse(f[2]), int.Parse(f[3]), f[4]);
        }).ToList();
    }

    [Fact]
    public void ManifestAndFolderListTheSameSprites()
    {
        var names = Manifest().Select(e => e.Name).ToList();
        // Reports a repeated name by itself, before the sorted lists are compared.
        Assert.Equal(names.Count, names.Distinct().Count());
        var files = Directory.GetFiles(Folder, "*.png").Select(Path.GetFileNameWithoutExtension).Order();
        Assert.Equal(names.Order(), files);
    }

    [Fact]
    public void EverySpriteDecodesAtItsListedSizeWithAClearBackground()
    {
        // Faults are gathered, not asserted one at a time, so a single run names all the sprites
        // that fail these checks.
        var faults = new List<string>();
        foreach (var e in Manifest())
        {
            try
            {
                var png = PngImage.Decode(File.ReadAllBytes(Path.Combine(Folder, e.Name + ".png")));
                if (png.Width != e.Width || png.Height != e.Height)
                {
                    faults.Add($"{e.Name}: {png.Width}x{png.Height}, listed {e.Width}x{e.Height}");
                }
                // Shapes and scenery are drawn to be stretched and tinted: they may fill their corners, or be sparse.
                if (e.Group is "shape" or "scenery")
                {
                    // Only the size check applies to these groups; the corner and coverage checks
                    // are skipped.
                    continue;
                }
                // An emoji fills its middle and leaves its corners see-through.
                var corners = new[] { png.Pixel(0, 0), png.Pixel(png.Width - 1, 0), png.Pixel(0, png.Height - 1), png.Pixel(png.Width - 1, png.Height - 1) };
                // An image without alpha fails on its channel count, and Pixel would report 255
                // for its corners as well.
                if (png.Channels != 4 || corners.Any(p => p.A != 0))
                {
                    faults.Add($"{e.Name}: background is not transparent");
                }
                var opaque = 0;
                for (var y = 0; y < png.Height; y++)
                {
                    for (var x = 0; x < png.Width; x++)
                    {
                        // Above 200 counts as opaque, which leaves out the faint pixels of soft
                        // edges.
                        opaque += png.Pixel(x, y).A > 200 ? 1 : 0;
                    }
                }
                // At least a tenth must be opaque, in whole numbers: a 128x128 sprite needs 16384
                // / 10 = 1638 pixels.
                if (opaque < png.Width * png.Height / 10)
                {
                    faults.Add($"{e.Name}: almost empty ({opaque} opaque pixels)");
                }
            }
            catch (InvalidDataException ex)
            {
                // A file the decoder refuses becomes one more fault and the loop goes on to the
                // next sprite.
                faults.Add($"{e.Name}: {ex.Message}");
            }
        }
        Assert.Empty(faults);
    }

    [Theory]
    [InlineData("pixel", 0, 0, 255)]
    [InlineData("panel", 32, 32, 255)]
    [InlineData("panel", 0, 0, 0)]
    [InlineData("panel", 20, 0, 255)] // the straight edge starts where the 20 px corner ends
    [InlineData("circle", 64, 64, 255)]
    [InlineData("circle", 2, 2, 0)]
    [InlineData("glow", 64, 64, 255)]
    [InlineData("glow", 64, 0, 0)]
    public void ShapesAreWhiteWhereTheyAreDrawnAndClearOutside(string name, int x, int y, int alpha)
    {
        var p = PngImage.Decode(File.ReadAllBytes(Path.Combine(Folder, name + ".png"))).Pixel(x, y);
        // Allows 8 steps for smoothing, kept within a byte: 255 accepts 247 to 255, and 0 accepts
        // 0 to 8.
        Assert.InRange(p.A, Math.Max(0, alpha - 8), Math.Min(255, alpha + 8));
        // Colour is checked only where something should show; at a clear point it has no visible
        // effect.
        if (alpha > 0)
        {
            Assert.Equal((255, 255, 255), (p.R, p.G, p.B));
        }
    }

    [Fact]
    public void TheSpritesTheGameDrawsByNameExist()
    {
        string[] needed =
        [
            "hand", "hand_grab", "hand_point", "gem", "key", "bomb", "fire", "rock", "face_happy", "face_crying",
            "icon_play", "icon_list", "icon_gear", "icon_music", "icon_sound_on", "icon_sound_off", "icon_back",
            "icon_skip", "icon_hint", "icon_lock", "icon_check", "icon_star", "icon_house", "icon_replay",
            "icon_video", "icon_close", "panel", "circle", "glow", "pixel",
        ];
        // Looks in the manifest, not the folder; the test that matches the two makes a listed name
        // stand for a real file.
        var names = Manifest().Select(e => e.Name).ToHashSet();
        var missing = needed.Where(n => !names.Contains(n)).ToList();
        Assert.Empty(missing);
    }
}
