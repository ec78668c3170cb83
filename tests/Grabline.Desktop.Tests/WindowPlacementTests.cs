namespace Grabline.Desktop.Tests;

/// <summary>The window's remembered placement: fitted onto the screens there are now, and read back safely.</summary>
public sealed class WindowPlacementTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("grabline-placement-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private static readonly WindowPlacement.Screen[] TwoScreens =
    [
        new(0, 0, 1920, 1080),      // the first: the one to fall back on
        new(1920, -200, 1280, 1024), // to its right, a little higher
    ];

    [Theory]
    // On the first screen, wholly: as it was.
    [InlineData(100, 50, 540, 960, 100, 50, 540, 960)]
    // On the second screen: stays there.
    [InlineData(2000, 0, 540, 700, 2000, 0, 540, 700)]
    // Hanging off the right edge of the second: moved in.
    [InlineData(2900, 100, 540, 700, 2660, 100, 540, 700)]
    // Taller than the second screen it is on: as tall as it, at its top.
    [InlineData(2000, 0, 540, 1500, 2000, -200, 540, 1024)]
    // On no screen any more (a screen taken away): the middle of the first.
    [InlineData(4000, 3000, 540, 960, 690, 60, 540, 960)]
    // Mostly on the first, a little across onto the second: kept on the first.
    [InlineData(1500, 100, 540, 960, 1380, 100, 540, 960)]
    public void APlacementIsFittedOntoTheScreensThereAreNow(int x, int y, int w, int h, int ex, int ey, int ew, int eh)
    {
        var fitted = new WindowPlacement(x, y, w, h, true).ClampTo(TwoScreens);
        Assert.Equal(new WindowPlacement(ex, ey, ew, eh, true), fitted);
    }

    [Fact]
    public void ASavedPlacementIsReadBackAndAnythingElseIsNone()
    {
        var placement = new WindowPlacement(-20, 35, 720, 1280, true);
        placement.Save(folder);
        var path = Path.Combine(folder, WindowPlacement.FileName);
        Assert.Equal(placement, WindowPlacement.Load(path));
        Assert.False(File.Exists(path + ".tmp"));

        foreach (var text in new[] { "", "{", "[]", "{\"x\":1}", "{\"x\":\"a\",\"y\":0,\"width\":500,\"height\":500,\"fullscreen\":false}",
            "{\"x\":0,\"y\":0,\"width\":5,\"height\":500,\"fullscreen\":false}", "{\"x\":0,\"y\":0,\"width\":500,\"height\":99999999,\"fullscreen\":false}",
            new string(' ', 10_000) })
        {
            File.WriteAllText(path, text);
            Assert.Null(WindowPlacement.Load(path));
        }
        Assert.Null(WindowPlacement.Load(Path.Combine(folder, "missing.json")));
    }

    [Theory]
    [InlineData(new string[0], true)]
    [InlineData(new[] { "--size", "500x700" }, false)]
    [InlineData(new[] { "--render-level", "3", "--out", "x.png" }, false)]
    [InlineData(new[] { "--replay", "run.rec" }, false)]
    [InlineData(new[] { "--headless" }, false)]
    public void TheRememberedSizeIsUsedUnlessTheCommandLineSaysOtherwise(string[] args, bool used)
    {
        new WindowPlacement(10, 20, 600, 800, true).Save(folder);
        var options = CommandLineOptions.Parse(args);
        var before = (options.Width, options.Height, options.Fullscreen);

        var remembered = WindowPlacement.ApplyRemembered(options, folder);

        Assert.Equal(used, remembered != null);
        Assert.Equal(used ? (600, 800, true) : before, (options.Width, options.Height, options.Fullscreen));
    }
}
