namespace Grabline.Desktop.Tests;

/// <summary>`--render-level N --out FILE`: a picture of the level as a player first sees it, from a hidden window.</summary>
public sealed partial class WindowTests
{
    [WindowFact]
    public void RenderLevelWritesThePictureOfTheLevelAndExits()
    {
        var shot = Path.Combine(folder, "level3.png");
        using var run = ProgramRun.StartWith(VirtualDisplay.Shared.Environment,
            ["--data-dir", Path.Combine(folder, "data"), "--render-level", "3", "--out", shot, "--headless"]);
        Assert.Equal(0, run.WaitForExit());

        var png = PngImage.Load(shot);
        Assert.Equal((Width, Height), (png.Width, png.Height));
        // The level under the in-game bar: the bar's blue across the top, and a scene of many colours below.
        Assert.Equal(BarColour, Rgb(png[Width / 2, 4]));
        var colours = new HashSet<(byte, byte, byte)>();
        for (var y = Height / 4; y < Height; y += 7)
        {
            for (var x = 0; x < Width; x += 7)
            {
                colours.Add(Rgb(png[x, y]));
            }
        }
        Assert.True(colours.Count > 30, $"only {colours.Count} colours: the level was not drawn");
    }

    private static (byte, byte, byte) Rgb((byte R, byte G, byte B, byte A) p) => (p.R, p.G, p.B);
}
