using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Grabline.Engine;

namespace Grabline.Desktop.Tests;

/// <summary>
/// The real program in a real window on a virtual display: what it draws, and that mouse input sent to
/// the window reaches the game. Each run draws the built-in test scene for a few seconds at most.
/// </summary>
public sealed partial class WindowTests : IDisposable
{
    private const int Width = 540;
    private const int Height = 960;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "grabline-window-" + Guid.NewGuid().ToString("N"));

    public WindowTests()
    {
        Directory.CreateDirectory(folder);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private ProgramRun Start(params string[] args) =>
        ProgramRun.StartWith(VirtualDisplay.Shared.Environment, ["--data-dir", Path.Combine(folder, "data"), "--scene", "test", .. args]);

    /// <summary>Where the test scene's camera (half height 5, at the origin) puts a world point in the 540x960 window.</summary>
    private static Vector2 ToScreen(Vector2 world)
    {
        var pixelsPerUnit = Height / 10f;
        return new Vector2(Width / 2f + world.X * pixelsPerUnit, Height / 2f - world.Y * pixelsPerUnit);
    }

    [WindowFact]
    public void TheTestSceneShowsItsPicturesTitleAndButtonWhereTheyBelong()
    {
        var shot = Path.Combine(folder, "shot.png");
        using var run = Start("--frames", "20", "--screenshot", shot);
        Assert.Equal(0, run.WaitForExit());
        Assert.Contains(run.Stdout, l => l.Contains("Screenshot written", StringComparison.Ordinal));

        var png = PngImage.Load(shot);
        Assert.Equal((Width, Height), (png.Width, png.Height));

        // Not blank: the background, and plenty of other colours on top of it.
        var colours = new HashSet<(byte, byte, byte)>();
        for (var y = 0; y < Height; y += 8)
        {
            for (var x = 0; x < Width; x += 8)
            {
                var (r, g, b, _) = png[x, y];
                colours.Add((r, g, b));
            }
        }
        Assert.True(colours.Count > 50, $"only {colours.Count} colours: the frame looks blank");
        AssertColour(png, new Vector2(10, 500), (217, 237, 255), "background");

        var apple = ToScreen(TestScene.ApplePosition);
        Assert.True(png[(int)apple.X, (int)apple.Y] is { R: > 170, G: < 110, B: < 130 }, $"no red apple at {apple}: {png[(int)apple.X, (int)apple.Y]}");
        var bomb = ToScreen(TestScene.BombPosition);
        Assert.True(png[(int)bomb.X, (int)bomb.Y] is { R: < 110, G: < 80, B: < 140 }, $"no dark bomb at {bomb}: {png[(int)bomb.X, (int)bomb.Y]}");
        // The apple's outline material: a rim of its colour round the picture, none round the plain bomb.
        var half = (int)(TestScene.PictureSize * Height / 20f) + 12;
        var rim = Bytes(TestScene.OutlineColor);
        Assert.True(CountNear(png, new Rect((int)apple.X - half, (int)apple.Y - half, 2 * half, 2 * half), rim) > 150, "no glowing rim round the apple");
        Assert.True(CountNear(png, new Rect((int)bomb.X - half, (int)bomb.Y - half, 2 * half, 2 * half), rim) < 60, "a rim round the bomb too");

        // The button: 520x170 reference units at half scale, its centre 260 units above the bottom.
        var buttonCenterY = Height - TestScene.ButtonY * 0.5f;
        var left = Width / 2f - TestScene.ButtonSize.X * 0.25f;
        AssertColour(png, new Vector2(left + 20, buttonCenterY), Bytes(TestScene.ButtonColor), "button");
        AssertColour(png, new Vector2(left - 20, buttonCenterY), (217, 237, 255), "left of the button");
        Assert.True(CountNear(png, new Rect(Width / 2 - 60, (int)buttonCenterY - 25, 120, 50), (255, 255, 255)) > 100, "no white label on the button");

        // The title: dark letters and a red word in the band 130 reference units below the top.
        var title = new Rect(60, 30, Width - 120, 70);
        Assert.True(CountNear(png, title, Bytes(new Color(0.1f, 0.15f, 0.3f))) > 300, "no dark title text");
        Assert.True(CountNear(png, title, (224, 64, 64)) > 100, "no red word in the title");
    }

    [WindowFact]
    public void AnotherWindowShapeShowsTheSameWorldHeightAtItsOwnWidth()
    {
        var shot = Path.Combine(folder, "wide.png");
        using var run = Start("--size", "900x600", "--frames", "5", "--screenshot", shot);
        Assert.Equal(0, run.WaitForExit());

        var png = PngImage.Load(shot);
        Assert.Equal((900, 600), (png.Width, png.Height));
        // The camera keeps its half height of 5 world units: 60 pixels a unit here, centred.
        Vector2 At(Vector2 world) => new(450 + world.X * 60, 300 - world.Y * 60);
        var apple = At(TestScene.ApplePosition);
        var bomb = At(TestScene.BombPosition);
        Assert.True(png[(int)apple.X, (int)apple.Y] is { R: > 170, G: < 110, B: < 130 }, $"no red apple at {apple}: {png[(int)apple.X, (int)apple.Y]}");
        Assert.True(png[(int)bomb.X, (int)bomb.Y] is { R: < 110, G: < 80, B: < 140 }, $"no dark bomb at {bomb}: {png[(int)bomb.X, (int)bomb.Y]}");
        AssertColour(png, new Vector2(30, 300), (217, 237, 255), "background beyond the 9:16 area");
    }

    [WindowFact]
    public void F11SwitchesToFullScreenAtTheDisplaysSize()
    {
        var shot = Path.Combine(folder, "full.png");
        using var run = Start("--frames", "900", "--screenshot", shot);
        var window = WaitForWindow(run);

        // Keys go to the focused window (a key sent to a window directly is marked as synthetic and ignored).
        XDoTool("windowfocus", "--sync", window);
        XDoTool("key", "F11");
        Thread.Sleep(500);
        Stop(run);

        var png = PngImage.Load(shot);
        Assert.Equal((1280, 1024), (png.Width, png.Height)); // the virtual display's size
    }

    [WindowFact]
    public void TheWindowComesBackAtItsLastSizePlaceAndFullScreenUnlessTheCommandLineSaysASize()
    {
        var kept = Path.Combine(folder, "data", WindowPlacement.FileName);
        string FirstFrame(ProgramRun run) => Assert.Single(run.Stdout, l => l.Contains("First frame drawn", StringComparison.Ordinal));
        using (var run = Start())
        {
            var window = WaitForWindow(run);
            XDoTool("windowsize", window, "600", "800");
            XDoTool("windowmove", window, "300", "100");
            Thread.Sleep(800);
            Stop(run);
        }
        Assert.Equal(new WindowPlacement(300, 100, 600, 800, false), WindowPlacement.Load(kept));

        using (var run = Start())
        {
            var window = WaitForWindow(run);
            Assert.Contains("in a 600x800 window", FirstFrame(run), StringComparison.Ordinal);
            var (_, geometry) = XDoToolOutput("getwindowgeometry", window);
            Assert.Contains("Position: 300,100", geometry, StringComparison.Ordinal);
            Stop(run);
        }

        // A size on the command line wins; the window then closes at that size, and is kept so.
        using (var run = Start("--size", "500x700"))
        {
            WaitForWindow(run);
            Assert.Contains("in a 500x700 window", FirstFrame(run), StringComparison.Ordinal);
            Stop(run);
        }
        Assert.Equal((500, 700), (WindowPlacement.Load(kept)!.Width, WindowPlacement.Load(kept)!.Height));

        // Closed in full screen, it opens in full screen, and F11 brings back the window it was.
        using (var run = Start())
        {
            var window = WaitForWindow(run);
            XDoTool("windowfocus", "--sync", window);
            XDoTool("key", "F11");
            Thread.Sleep(800);
            Stop(run);
        }
        Assert.Equal((true, 500, 700), (WindowPlacement.Load(kept)!.Fullscreen, WindowPlacement.Load(kept)!.Width, WindowPlacement.Load(kept)!.Height));
        using (var run = Start())
        {
            var window = WaitForWindow(run);
            Assert.Contains("in a 1280x1024 window", FirstFrame(run), StringComparison.Ordinal);
            XDoTool("windowfocus", "--sync", window);
            XDoTool("key", "F11");
            Thread.Sleep(800);
            Stop(run);
        }
        Assert.Equal((false, 500, 700), (WindowPlacement.Load(kept)!.Fullscreen, WindowPlacement.Load(kept)!.Width, WindowPlacement.Load(kept)!.Height));
    }

    [WindowFact]
    public void AMouseDragSentToTheWindowMovesTheHandAndTheRecordingReplaysItHeadless()
    {
        var recording = Path.Combine(folder, "drag.rec");
        using var run = Start("--frames", "600", "--record", recording);
        var window = WaitForWindow(run);
        var from = ToScreen(TestScene.HandStart);
        var to = ToScreen(new Vector2(1.5f, -3f));

        XDoTool("mousemove", "--window", window, Px(from.X), Px(from.Y), "mousedown", "1");
        for (var i = 1; i <= 8; i++)
        {
            var p = Vector2.Lerp(from, to, i / 8f);
            Thread.Sleep(50);
            XDoTool("mousemove", "--window", window, Px(p.X), Px(p.Y));
        }
        Thread.Sleep(100);
        XDoTool("mouseup", "1");

        Assert.True(run.WaitForStdout("Test object dropped at", 10_000), "the drag did not reach the game:\n" + string.Join("\n", run.Stdout));
        var dropped = DropLine(run.Stdout);
        var at = ParseDrop(dropped);
        Assert.True(Vector2.Distance(at, new Vector2(1.5f, -3f)) < 0.1f, $"dropped at {at}");
        Stop(run);

        // The same input, played back with no window, ends the same way.
        var (code, stdout, _) = ProgramRun.Run("--data-dir", Path.Combine(folder, "data"), "--scene", "test", "--headless", "--replay", recording);
        Assert.Equal(0, code);
        Assert.Equal(dropped, DropLine(stdout));
    }

    [WindowFact]
    public void AClickOnTheButtonRunsItsActionAndTheGameRunsWithoutASoundCard()
    {
        using var run = Start("--frames", "600");
        var window = WaitForWindow(run);
        var button = new Vector2(Width / 2f - 80, Height - TestScene.ButtonY * 0.5f);

        Click(window, button);
        Assert.True(run.WaitForStdout("Test button clicked 1", 10_000), "the click did not reach the button");
        Click(window, new Vector2(20, 20));
        Click(window, button);
        Assert.True(run.WaitForStdout("Test button clicked 2", 10_000), "the second click did not reach the button");
        Stop(run);

        Assert.DoesNotContain(run.Stdout, l => l.Contains("Test button clicked 3", StringComparison.Ordinal));
        // With or without a sound card the run goes on; without one it says so once.
        Assert.True(run.Stdout.Count(l => l.Contains("No audio device", StringComparison.Ordinal)) <= 1);
    }

    /// <summary>A press and release a tenth of a second apart, as a person clicks (the window samples the button once a frame).</summary>
    private static void Click(string window, Vector2 at)
    {
        XDoTool("mousemove", "--window", window, Px(at.X), Px(at.Y), "mousedown", "1");
        Thread.Sleep(100);
        XDoTool("mouseup", "1");
        Thread.Sleep(50);
    }

    [Theory]
    [InlineData("")]      // no display at all
    [InlineData(":9999")] // a display nobody serves
    public void WithoutADisplayAWindowedRunSaysSoInOneLineAndExits1(string display)
    {
        using var run = ProgramRun.StartWith(new Dictionary<string, string> { ["DISPLAY"] = display }, "--data-dir", Path.Combine(folder, "data"), "--frames", "1");

        Assert.Equal(1, run.WaitForExit());
        Assert.Contains("no window can be opened", Assert.Single(run.Stderr));
        // Raylib's loading lines (pictures read while the window would open) stay out of a quiet log.
        Assert.All(run.RawStdout, l => Assert.Matches(ProgramRun.TimePrefix, l));
        Assert.DoesNotContain(run.Stdout, l => l.Contains("Raylib", StringComparison.Ordinal) && !l.StartsWith("[warning]", StringComparison.Ordinal));
    }

    [WindowFact]
    public void ADisplayThatStopsAnsweringWhileTheWindowIsMadeEndsInOneLineAndExit1()
    {
        // A display that takes the connection and hangs up: the window's own is the first the program makes.
        using var display = new FailingDisplay(VirtualDisplay.Shared.Name, answered: 0);
        var environment = new Dictionary<string, string>(VirtualDisplay.Shared.Environment) { ["DISPLAY"] = display.Name };
        using var run = ProgramRun.StartWith(environment, "--data-dir", Path.Combine(folder, "data"), "--frames", "1");

        Assert.Equal(1, run.WaitForExit());
        var line = Assert.Single(run.Stderr);
        Assert.Contains("no window can be opened", line);
        Assert.Contains(display.Name, line);
    }

    [WindowFact]
    public void WithASoundDeviceTheMusicStreamsAndClicksPlayTheirEffect()
    {
        // ALSA's null device: a sound card that plays into nothing, so the real output path runs here too.
        var alsa = Path.Combine(folder, "asound.conf");
        File.WriteAllText(alsa, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        var environment = new Dictionary<string, string>(VirtualDisplay.Shared.Environment) { ["ALSA_CONFIG_PATH"] = alsa };
        using var run = ProgramRun.StartWith(environment, "--data-dir", Path.Combine(folder, "data"), "--scene", "test", "--frames", "900");
        var window = WaitForWindow(run);
        var button = new Vector2(Width / 2f - 80, Height - TestScene.ButtonY * 0.5f);

        Click(window, button);
        Click(window, button);
        Assert.True(run.WaitForStdout("Test button clicked 2", 10_000), "the clicks did not reach the button");
        Thread.Sleep(300);
        Stop(run);

        Assert.DoesNotContain(run.Stdout, l => l.Contains("No audio device", StringComparison.Ordinal));
        // The test scene's placeholder picture is the one warning it has (on purpose: it shows what a missing picture looks like).
        Assert.Single(run.Stdout, l => l.StartsWith("[warning] Picture \"missing_picture\" not found", StringComparison.Ordinal));
        Assert.DoesNotContain(run.Stdout, l => (l.StartsWith("[warning]", StringComparison.Ordinal) && !l.Contains("\"missing_picture\"", StringComparison.Ordinal))
            || l.StartsWith("[error]", StringComparison.Ordinal));
    }

    /// <summary>
    /// The real game (not the test scene) on its own clock, so a slow software-drawn frame does not stretch
    /// its fades; with no advert ever filling, none comes in between.
    /// </summary>
    private ProgramRun StartGame(params string[] args) =>
        ProgramRun.StartWith(VirtualDisplay.Shared.Environment, ["--data-dir", Path.Combine(folder, "game"), "--ads", "none", .. args]);

    /// <summary>
    /// Presses a key in the focused window until the game logs <paramref name="logged"/>: a key pressed
    /// while a screen change is still fading is ignored by the game, as it should be.
    /// </summary>
    private static void Key(ProgramRun run, string window, string key, string logged)
    {
        var seen = run.Stdout.Count(l => l.Contains(logged, StringComparison.Ordinal));
        for (var attempt = 0; attempt < 6; attempt++)
        {
            XDoTool("windowfocus", "--sync", window);
            XDoTool("key", key);
            var watch = Stopwatch.StartNew();
            while (watch.ElapsedMilliseconds < 1500)
            {
                if (run.Stdout.Count(l => l.Contains(logged, StringComparison.Ordinal)) > seen)
                {
                    return;
                }
                Thread.Sleep(50);
            }
        }
        Assert.Fail($"{key} did not do '{logged}':\n" + string.Join("\n", run.Stdout));
    }

    /// <summary>The level list's orange header along the top of the window.</summary>
    private static bool ShowsTheLevelList(PngImage png) => CountNear(png, new Rect(200, 10, 140, 40), (255, 140, 66)) > 1000;

    [WindowFact]
    public void EscapeTakesTheLevelBackToTheListAndTheListBackHome()
    {
        var shot = Path.Combine(folder, "home.png");
        using var run = StartGame("--screenshot", shot);
        var window = WaitForWindow(run);
        Assert.True(run.WaitForStdout("Init UI Game", 10_000));
        Thread.Sleep(1000);   // the first launch is in level 1, its cover lifted

        Key(run, window, "Escape", "Escape: the level goes back to the level list");
        Thread.Sleep(1500);   // the screen fades over and back
        Key(run, window, "Escape", "Escape: the level list goes back home");
        Thread.Sleep(1500);
        Stop(run);

        var png = PngImage.Load(shot);
        Assert.False(ShowsTheLevelList(png), "the list is still open");
        // The home screen's green play button.
        Assert.True(CountNear(png, new Rect(140, 560, 260, 90), (126, 217, 87)) > 2000, "no home screen");
    }

    [WindowFact]
    public void EscapeOnTheHomeScreenAsksWhetherToQuitAndQuitEndsTheGame()
    {
        // A second launch opens on the home screen.
        Assert.Equal(0, ProgramRun.Run("--data-dir", Path.Combine(folder, "game"), "--headless", "--frames", "30").ExitCode);
        using var run = StartGame();
        var window = WaitForWindow(run);
        Assert.True(run.WaitForStdout("Init UI Game", 10_000));
        Thread.Sleep(500);

        Key(run, window, "Escape", "Escape: the home screen asks whether to quit");
        Key(run, window, "Escape", "Escape: the quit question closes");
        Assert.False(run.HasExited);
        Key(run, window, "Escape", "Escape: the home screen asks whether to quit");
        Thread.Sleep(600);    // the card swells in
        Click(window, new Vector2(365, 482));   // QUIT, right of STAY on the card

        Assert.Equal(0, run.WaitForExit(15_000));
        Assert.Contains(run.Stdout, l => l.Contains("Quit from the home screen", StringComparison.Ordinal));
    }

    [WindowFact]
    public void EscapeOnTheLosePopupGoesToTheLevelList()
    {
        var shot = Path.Combine(folder, "list.png");
        // --verbose: the interstitial asked for at the lose popup is a debug line.
        using var run = StartGame("--level", "5", "--screenshot", shot, "--verbose");
        var window = WaitForWindow(run);
        Assert.True(run.WaitForStdout("Load 05", 10_000));
        Thread.Sleep(1000);

        // Drag the hand up into the bomb and hold it there: the level is lost.
        var from = new Vector2(270, 800);
        var to = new Vector2(268, 548);
        XDoTool("mousemove", "--window", window, Px(from.X), Px(from.Y), "mousedown", "1");
        for (var i = 1; i <= 8; i++)
        {
            var p = Vector2.Lerp(from, to, i / 8f);
            Thread.Sleep(50);
            XDoTool("mousemove", "--window", window, Px(p.X), Px(p.Y));
        }
        Assert.True(run.WaitForStdout("ShowLosePopup", 10_000), "the bomb did not lose the level:\n" + string.Join("\n", run.Stdout));
        XDoTool("mouseup", "1");
        Thread.Sleep(800);

        Key(run, window, "Escape", "Escape: the popup goes to the level list");
        Thread.Sleep(1500);
        Stop(run);
        Assert.True(ShowsTheLevelList(PngImage.Load(shot)), "the level list is not open");
    }

    [WindowFact]
    public void MSwitchesTheMusicOffAndOnAndSaysSo()
    {
        var shot = Path.Combine(folder, "toast.png");
        using var run = StartGame("--screenshot", shot);
        var window = WaitForWindow(run);
        Assert.True(run.WaitForStdout("Init UI Game", 10_000));
        Thread.Sleep(800);

        Key(run, window, "m", "Toast: Music off");
        Key(run, window, "m", "Toast: Music on");
        Key(run, window, "m", "Toast: Music off");
        Thread.Sleep(300);
        Stop(run);

        // The toast's dark panel over the level, a little below the middle of the window.
        Assert.True(CountNear(PngImage.Load(shot), new Rect(60, 650, 60, 40), (27, 31, 59), tolerance: 60) > 1000, "no toast on screen");
    }

    private static string DropLine(IEnumerable<string> lines) =>
        lines.Single(l => l.Contains("Test object dropped at", StringComparison.Ordinal));

    private static Vector2 ParseDrop(string line)
    {
        var m = DropPattern().Match(line);
        Assert.True(m.Success, line);
        return new Vector2(float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), float.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
    }

    [GeneratedRegex(@"dropped at \((-?[0-9.]+), (-?[0-9.]+)\)")]
    private static partial Regex DropPattern();

    private static void Stop(ProgramRun run)
    {
        if (!run.HasExited)
        {
            kill(run.Id, 15);
        }
        Assert.Equal(0, run.WaitForExit(15_000));
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    /// <summary>Waits until the program's window is mapped and drawing; returns its X window id.</summary>
    private static string WaitForWindow(ProgramRun run)
    {
        Assert.True(run.WaitForStdout("First frame drawn", 30_000), "the program drew no frame:\n" + string.Join("\n", run.Stdout.Concat(run.Stderr)));
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(20))
        {
            Assert.False(run.HasExited, "the program ended early:\n" + string.Join("\n", run.Stdout));
            var (code, output) = XDoToolOutput("search", "--onlyvisible", "--pid", run.Id.ToString(CultureInfo.InvariantCulture));
            var id = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (code == 0 && id != null)
            {
                return id.Trim();
            }
            Thread.Sleep(100);
        }
        throw new TimeoutException("the window did not appear");
    }

    private static void XDoTool(params string[] args)
    {
        var (code, output) = XDoToolOutput(args);
        Assert.True(code == 0, "xdotool " + string.Join(' ', args) + " failed: " + output);
    }

    private static (int Code, string Output) XDoToolOutput(params string[] args)
    {
        var tool = VirtualDisplay.FindOnPath("xdotool") ?? throw new InvalidOperationException("xdotool is not installed (bash tools/install-deps.sh installs it)");
        var start = new ProcessStartInfo(tool)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.Environment["DISPLAY"] = VirtualDisplay.Shared.Name;
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output);
    }

    private static string Px(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);

    private static (byte, byte, byte) Bytes(Color c) => ((byte)(c.r * 255 + 0.5f), (byte)(c.g * 255 + 0.5f), (byte)(c.b * 255 + 0.5f));

    private readonly record struct Rect(int X, int Y, int W, int H);

    private static int CountNear(PngImage png, Rect area, (byte R, byte G, byte B) colour, int tolerance = 40)
    {
        var n = 0;
        for (var y = area.Y; y < area.Y + area.H; y++)
        {
            for (var x = area.X; x < area.X + area.W; x++)
            {
                var (r, g, b, _) = png[x, y];
                if (Math.Abs(r - colour.R) + Math.Abs(g - colour.G) + Math.Abs(b - colour.B) <= tolerance)
                {
                    n++;
                }
            }
        }
        return n;
    }

    private static void AssertColour(PngImage png, Vector2 at, (byte R, byte G, byte B) expected, string what)
    {
        var (r, g, b, _) = png[(int)at.X, (int)at.Y];
        var distance = Math.Abs(r - expected.R) + Math.Abs(g - expected.G) + Math.Abs(b - expected.B);
        Assert.True(distance <= 24, $"{what} at {at}: expected {expected}, got ({r}, {g}, {b})");
    }
}
