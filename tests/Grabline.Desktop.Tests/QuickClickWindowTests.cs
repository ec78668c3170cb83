using System.Globalization;
using System.Diagnostics;
using System.Numerics;

namespace Grabline.Desktop.Tests;

/// <summary>
/// The real game in a window, played with the clicks and drags a player (or a tool) sends: a click with
/// no hold at all, and the pictures a loss leaves on the screen. Screen points are where the game lays
/// these out in its 540x960 window (level 1's hand and gem, the bar's replay button, the win popup's next).
/// </summary>
public sealed partial class WindowTests
{
    private static readonly Vector2 ReplayButton = new(135, 47);
    private static readonly Vector2 NextButton = new(430, 725);
    private static readonly Vector2 HandStart = new(270, 801);

    private static int Count(ProgramRun run, string logged) => run.Stdout.Count(l => l.EndsWith("] " + logged, StringComparison.Ordinal));

    private static bool WaitForCount(ProgramRun run, string logged, int count, int milliseconds)
    {
        var watch = Stopwatch.StartNew();
        while (watch.ElapsedMilliseconds < milliseconds)
        {
            if (Count(run, logged) >= count)
            {
                return true;
            }
            Thread.Sleep(50);
        }
        return false;
    }

    /// <summary>A press and its release sent together, as `xdotool click` does: both reach the window between two frames.</summary>
    private static void QuickClick(string window, Vector2 at) => XDoTool("mousemove", "--window", window, Px(at.X), Px(at.Y), "click", "1");

    /// <summary>Drags from the hand through <paramref name="points"/> and lets go at the last.</summary>
    private static void DragHand(string window, params Vector2[] points)
    {
        XDoTool("mousemove", "--window", window, Px(HandStart.X), Px(HandStart.Y), "mousedown", "1");
        var at = HandStart;
        foreach (var p in points)
        {
            for (var i = 1; i <= 6; i++)
            {
                var q = Vector2.Lerp(at, p, i / 6f);
                Thread.Sleep(40);
                XDoTool("mousemove", "--window", window, Px(q.X), Px(q.Y));
            }
            at = p;
        }
        Thread.Sleep(300);
        XDoTool("mouseup", "1");
    }

    [WindowFact]
    public void AClickWithNoHoldRestartsTheLevelThreeTimesOutOfThree()
    {
        using var run = StartGame("--level", "1");
        var window = WaitForWindow(run);
        Assert.True(run.WaitForStdout("Load 01", 10_000));
        Thread.Sleep(1000);   // the cover over the first level lifts
        for (var i = 1; i <= 3; i++)
        {
            QuickClick(window, ReplayButton);
            Assert.True(WaitForCount(run, "Load 01", 1 + i, 3000), $"click {i} on restart did nothing:\n" + string.Join("\n", run.Stdout));
            Thread.Sleep(1300);   // the fade over the restart, before the bar takes clicks again
        }
        Stop(run);
    }

    [WindowFact]
    public void AClickWithNoHoldOnNextLeadsOnThreeTimesOutOfThree()
    {
        for (var attempt = 1; attempt <= 3; attempt++)
        {
            var data = Path.Combine(folder, "next" + attempt);
            using var run = ProgramRun.StartWith(VirtualDisplay.Shared.Environment, ["--data-dir", data, "--ads", "none", "--level", "1"]);
            var window = WaitForWindow(run);
            Assert.True(run.WaitForStdout("Load 01", 10_000));
            Thread.Sleep(1000);
            // Level 1: straight up to the gem; the hand goes on to where the finger is lifted.
            DragHand(window, new Vector2(304, 399));
            Assert.True(run.WaitForStdout("LevelComplete 01", 10_000), $"attempt {attempt}: level 1 was not won:\n" + string.Join("\n", run.Stdout));
            Thread.Sleep(1900);   // the popup comes in and holds its next button for a second
            QuickClick(window, NextButton);
            Assert.True(run.WaitForStdout("Load 02", 4000), $"attempt {attempt}: the click on next did nothing:\n" + string.Join("\n", run.Stdout));
            Stop(run);
        }
    }

    private static int CountRed(PngImage png, Rect area) =>
        CountWhere(png, area, (r, g, b) => r > 190 && g < 90 && b < 90);

    private static int CountWhere(PngImage png, Rect area, Func<byte, byte, byte, bool> test)
    {
        var n = 0;
        for (var y = Math.Max(0, area.Y); y < Math.Min(png.Height, area.Y + area.H); y++)
        {
            for (var x = Math.Max(0, area.X); x < Math.Min(png.Width, area.X + area.W); x++)
            {
                var (r, g, b, _) = png[x, y];
                if (test(r, g, b))
                {
                    n++;
                }
            }
        }
        return n;
    }

    [WindowFact]
    public void ALossShowsTheArmsRedPieceOverTheBombItCrossed()
    {
        // Round the bomb on the side away from the peg, to the gift: the arm comes home straight across the
        // bomb. The arm runs up the middle from the hand's start; its piece over the bomb (at 548) is red.
        var reds = PicturesOfALoss(5, [new Vector2(178, 657), new Vector2(178, 416), new Vector2(270, 313)],
            png => CountRed(png, new Rect(255, 470, 30, 330)) > 600 ? null : "no red piece of arm over the bomb");
        Assert.True(reds.Contains(null), string.Join("; ", reds));
    }

    [WindowFact]
    public void ALossWithoutTheCoinsFlashesTheMissingCoinsRed()
    {
        // Straight up to the gift and home: neither coin is swept up. The coins on the board (left of the
        // way up) and in the wish bubble (top left) go red.
        var found = PicturesOfALoss(12, [new Vector2(270, 284)], png =>
            CountRed(png, new Rect(170, 310, 70, 420)) <= 300 ? "the board's coins are not marked"
            : CountRed(png, new Rect(180, 150, 100, 70)) <= 60 ? "the wish's coins are not marked"
            : null);
        Assert.True(found.Contains(null), string.Join("; ", found));
    }

    /// <summary>
    /// Loses <paramref name="level"/> by the drag and judges the picture the game draws when stopped right
    /// after: null when it shows the loss's marks, otherwise what it lacks. The marks show from the loss
    /// until the popup comes in half a second later, and on a loaded machine the stopped game's last
    /// frame can come after that, so the loss is played up to three times until one picture is in time.
    /// </summary>
    private List<string?> PicturesOfALoss(int level, Vector2[] drag, Func<PngImage, string?> judge)
    {
        var verdicts = new List<string?>();
        for (var attempt = 1; attempt <= 3 && !verdicts.Contains(null); attempt++)
        {
            var shot = Path.Combine(folder, $"loss-{level}-{attempt}.png");
            using var run = StartGame("--level", level.ToString(CultureInfo.InvariantCulture), "--screenshot", shot, "--verbose");
            var window = WaitForWindow(run);
            Assert.True(run.WaitForStdout($"Load {level:00}", 10_000));
            Thread.Sleep(1000);
            DragHand(window, drag);
            Assert.True(run.WaitForStdout("ShowLosePopup", 12_000), $"level {level} was not lost:\n" + string.Join("\n", run.Stdout));
            Stop(run);
            verdicts.Add(judge(PngImage.Load(shot)));
        }
        return verdicts;
    }

    [WindowFact]
    public void TheLevelListAtItsTopShowsItsFirstRowWholeUnderTheHeader()
    {
        var shot = Path.Combine(folder, "list-top.png");
        using var run = StartGame("--screenshot", shot);
        var window = WaitForWindow(run);
        Assert.True(run.WaitForStdout("Init UI Game", 10_000));
        Thread.Sleep(1000);
        Key(run, window, "Escape", "Escape: the level goes back to the level list");
        Thread.Sleep(1800);
        Stop(run);

        var png = PngImage.Load(shot);
        Assert.True(ShowsTheLevelList(png), "the list is not open");
        // The orange header ends at the same row across the window; right under it the first row's
        // tiles begin whole, the first (level 1, in progress) in its orange with its marker.
        var headerBottom = 0;
        for (var y = 0; y < Height / 3; y++)
        {
            var (r, g, b, _) = png[20, y];
            if (Math.Abs(r - 255) + Math.Abs(g - 140) + Math.Abs(b - 66) < 40)
            {
                headerBottom = y;
            }
        }
        Assert.InRange(headerBottom, 60, 200);
        // Right under the header a strip of the list's background, then the first row's tiles (levels 2 to 4
        // locked, grey): none of them starts under the header.
        static bool Tile(byte r, byte g, byte b) => Math.Abs(r - 184) + Math.Abs(g - 192) + Math.Abs(b - 204) < 40;
        var strip = CountWhere(png, new Rect(150, headerBottom + 1, 370, 8), Tile);
        var row = CountWhere(png, new Rect(150, headerBottom + 9, 370, 60), Tile);
        Assert.True(strip < 30, $"the first row starts under the header (bottom at {headerBottom}): {strip} tile pixels right under it");
        Assert.True(row > 2000, $"no first row of tiles under the header (bottom at {headerBottom}): {row}");
    }
}
