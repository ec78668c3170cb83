using System.Globalization;
using System.Numerics;
using Grabline.Engine;
using Grabline.Game;

namespace Grabline.Desktop.Tests;

/// <summary>
/// The play area in the real window: a drag past the screen's edge cannot take the arm round a wall that
/// reaches the edge, and at every window shape the bar, its buttons, the banner and the level each have
/// their own part of the screen. Where things are is computed headless through the same scene and layout.
/// </summary>
public sealed partial class WindowTests
{
    private static readonly (byte, byte, byte) ArmColour = (232, 163, 61);
    private static readonly (byte, byte, byte) BarColour = (47, 109, 181);

    /// <summary>Where a level's pieces are on a screen of this size, from the game's own scene run headless.</summary>
    private sealed record LevelLayout(
        Func<Vector2, Vector2> ToScreen,
        Vector2 Hand,
        Vector2 Target,
        List<Vector2> Hint,
        PlayArea.Bounds Area,
        List<float> WallsPastTheRightEdge,
        Dictionary<string, RectangleF> Bar);

    private readonly record struct RectangleF(float X0, float Y0, float X1, float Y1)
    {
        public Vector2 Center => new((X0 + X1) / 2f, (Y0 + Y1) / 2f);
    }

    private static LevelLayout LayoutOf(int level, int width, int height)
    {
        var scene = Runtime.Reset();
        var host = new HeadlessHost(scene, width, height);
        GameScene.Build(scene, level, withServices: false);
        host.Frames(2);
        var game = GameController.instance!;
        game.LoadLevel(level);
        UIController.instance!.gamePlay!.OnOpen();
        host.Frames(3);
        var camera = scene.MainCamera!;
        var size = camera.orthographicSize;
        var center = camera.Transform.Position2D;
        Vector2 ToScreen(Vector2 world)
        {
            var ppu = height / (2f * size);
            return new Vector2(width / 2f + (world.X - center.X) * ppu, height / 2f - (world.Y - center.Y) * ppu);
        }
        var root = game.currentLevelPrefab!;
        var area = PlayArea.WorldBoundsOf(game.currentLevel);
        var walls = root.GetComponentsInChildren<BoxCollider>()
            .Where(c => c.SceneObject.Tag == "Respawn" && c.SceneObject.Transform.Position.X + c.size.X / 2f > area.Max.X)
            .Select(c => c.SceneObject.Transform.Position.Y)
            .OrderBy(y => y)
            .ToList();
        var bar = new Dictionary<string, RectangleF>();
        var top = UIController.instance.gamePlay.Transform.Children.Single(c => c.Name == "Top");
        Span<Vector3> c = stackalloc Vector3[4];
        foreach (var part in top.Children.Append(top))
        {
            part.SceneObject.GetComponent<RectTransform>()!.GetWorldCorners(c);
            var a = camera.WorldToScreenPoint(c[1]);
            var b = camera.WorldToScreenPoint(c[3]);
            bar[part == top ? "Bar" : part.Name] = new RectangleF(a.X, a.Y, b.X, b.Y);
        }
        var hint = game.currentLevel!.ObjHint!.Transform.Children.Select(c => c.Position2D).ToList();
        var target = root.GetComponentsInChildren<Collider>(true).First(c => c.SceneObject.Name == "target").Transform.Position2D;
        var hand = root.GetComponentInChildren<DragHand>()!.Transform.Position2D;
        return new LevelLayout(ToScreen, hand, target, hint, area, walls, bar);
    }

    /// <summary>
    /// Starts the game on a level. With <paramref name="frames"/> it runs that many frames of 1/60 s and
    /// exits; without, it runs on real time (as a drag by a person needs: the hand follows the finger in
    /// the time the finger takes, however busy the machine) until it is stopped.
    /// </summary>
    private ProgramRun StartLevel(int level, string? size, string shot, int? frames = null) =>
        ProgramRun.StartWith(VirtualDisplay.Shared.Environment,
        [
            "--data-dir", Path.Combine(folder, "data-" + Guid.NewGuid().ToString("N")), "--level", level.ToString(CultureInfo.InvariantCulture),
            "--screenshot", shot, .. size == null ? ["--fullscreen"] : new[] { "--size", size },
            .. frames == null ? Array.Empty<string>() : ["--frames", frames.Value.ToString(CultureInfo.InvariantCulture)],
        ]);

    /// <summary>Waits for the level to be on screen and its hand to have taken its start point.</summary>
    private static string WaitForLevel(ProgramRun run, int level)
    {
        var window = WaitForWindow(run);
        Assert.True(run.WaitForStdout("Load " + level.ToString("00", CultureInfo.InvariantCulture), 20_000), "the level did not load:\n" + string.Join("\n", run.Stdout));
        Thread.Sleep(700);
        return window;
    }

    /// <summary>Presses at the first point and drags through the rest in small steps, as a hand on a mouse does.</summary>
    private static void DragThrough(string window, IReadOnlyList<Vector2> points)
    {
        XDoTool("mousemove", "--window", window, Px(points[0].X), Px(points[0].Y), "mousedown", "1");
        // The press must be its own frame, or the hand takes its offset from where the finger has moved to.
        Thread.Sleep(400);
        for (var k = 1; k < points.Count; k++)
        {
            var steps = Math.Max(4, (int)(Vector2.Distance(points[k - 1], points[k]) / 20f));
            for (var i = 1; i <= steps; i++)
            {
                var p = Vector2.Lerp(points[k - 1], points[k], (float)i / steps);
                XDoTool("mousemove", "--window", window, Px(p.X), Px(p.Y));
                Thread.Sleep(12);
            }
            // Long enough at each bend for the hand to catch up with the finger, even when a busy
            // machine draws few frames a second.
            Thread.Sleep(1000);
        }
        XDoTool("mouseup", "1");
    }

    public static TheoryData<int, string?> EdgeCases => new()
    {
        { 3, "540x960" }, { 8, "540x960" }, { 3, "1080x1000" }, { 8, "1080x1000" }, { 3, null }, { 8, null },
    };

    [WindowTheory]
    [MemberData(nameof(EdgeCases))]
    public void DraggingPastTheScreensEdgeDoesNotTakeTheArmRoundAWallThatReachesIt(int level, string? size)
    {
        var (width, height) = size == null ? (1280, 1024) : (int.Parse(size.Split('x')[0], CultureInfo.InvariantCulture), int.Parse(size.Split('x')[1], CultureInfo.InvariantCulture));
        var layout = LayoutOf(level, width, height);
        var shot = Path.Combine(folder, $"edge-{level}.png");
        using var run = StartLevel(level, size, shot);
        var window = WaitForLevel(run, level);

        // Off the right edge of the window (or to the screen's edge in full screen), up past the walls, to the target.
        var hand = layout.ToScreen(layout.Hand);
        var target = layout.ToScreen(layout.Target);
        var beyond = size == null ? width - 1 : width + 300;
        DragThrough(window, [hand, new Vector2(beyond, hand.Y), new Vector2(beyond, target.Y), target]);
        Thread.Sleep(1500);
        Stop(run);

        Assert.DoesNotContain(run.Stdout, l => l.Contains("LevelComplete", StringComparison.Ordinal));
        var png = PngImage.Load(shot);
        Assert.Equal((width, height), (png.Width, png.Height));
        // The drag reached the game: the hand left its start and its arm is drawn across the play area ...
        var wallY = layout.WallsPastTheRightEdge.First(y => y > layout.Hand.Y);
        var min = layout.ToScreen(new Vector2(layout.Area.Min.X, layout.Area.Max.Y));
        var max = layout.ToScreen(new Vector2(layout.Area.Max.X, layout.Area.Min.Y));
        var field = new Rect((int)min.X, (int)min.Y, (int)(max.X - min.X), (int)(max.Y - min.Y));
        var unit = layout.ToScreen(Vector2.UnitX).X - layout.ToScreen(Vector2.Zero).X;
        Assert.True(CountNear(png, field, ArmColour) > unit * unit / 5, $"no arm to be seen in the play area {field}");
        // ... but never round that wall's end.
        var corner = layout.ToScreen(new Vector2(layout.Area.Max.X - 0.9f, wallY + 1.4f));
        var cornerEnd = layout.ToScreen(new Vector2(layout.Area.Max.X, wallY + 0.5f));
        var round = new Rect((int)corner.X, (int)corner.Y, (int)(cornerEnd.X - corner.X), (int)(cornerEnd.Y - corner.Y));
        Assert.True(CountNear(png, round, ArmColour) < 5, $"the arm went round the wall's end, in {round}");
    }

    [WindowFact]
    public void TheWayTheLevelShowsStillWinsAtAWideWindow()
    {
        var layout = LayoutOf(3, 1080, 1000);
        var shot = Path.Combine(folder, "zigzag.png");
        using var run = StartLevel(3, "1080x1000", shot);
        var window = WaitForLevel(run, 3);

        DragThrough(window, [layout.ToScreen(layout.Hand), .. layout.Hint.Skip(1).Select(layout.ToScreen)]);
        Assert.True(run.WaitForStdout("LevelComplete 03", 15_000), "the zigzag along the hint line did not win:\n" + string.Join("\n", run.Stdout));
        Stop(run);
    }

    public static TheoryData<string?> Shapes => new() { "360x640", "1080x1000", "1280x720", "900x600", null };

    [WindowTheory]
    [MemberData(nameof(Shapes))]
    public void AtEveryWindowShapeTheBarItsButtonsAndTheLevelAreUncovered(string? size)
    {
        var (width, height) = size == null ? (1280, 1024) : (int.Parse(size.Split('x')[0], CultureInfo.InvariantCulture), int.Parse(size.Split('x')[1], CultureInfo.InvariantCulture));
        var shot = Path.Combine(folder, "shape.png");
        using var run = StartLevel(3, size, shot, frames: 150);
        Assert.Equal(0, run.WaitForExit());
        AssertUncovered(PngImage.Load(shot), LayoutOf(3, width, height));
    }

    [WindowFact]
    public void ResizingTheWindowLaysTheScreenOutAgain()
    {
        var shot = Path.Combine(folder, "resized.png");
        using var run = StartLevel(3, "540x960", shot);
        var window = WaitForLevel(run, 3);
        foreach (var (w, h) in new[] { (1080, 1000), (360, 640), (1200, 700) })
        {
            XDoTool("windowsize", "--sync", window, Px(w), Px(h));
            Thread.Sleep(400);
        }
        Stop(run);
        var png = PngImage.Load(shot);
        Assert.Equal((1200, 700), (png.Width, png.Height));
        AssertUncovered(png, LayoutOf(3, 1200, 700));
    }

    /// <summary>From the screenshot, at the places the layout gives: a solid bar with its four buttons, the level's hand and walls in view.</summary>
    private static void AssertUncovered(PngImage png, LevelLayout layout)
    {
        var bar = layout.Bar["Bar"];
        foreach (var (name, colour) in new[] { ("Back", (91, 192, 235)), ("Replay", (255, 179, 71)), ("Skip", (126, 217, 87)), ("Hint", (255, 224, 102)) })
        {
            var r = layout.Bar[name];
            // Beside the icon, clear of the rounded corners.
            var spot = new Rect((int)(r.X0 + (r.X1 - r.X0) * 0.05f), (int)(r.Y0 + (r.Y1 - r.Y0) * 0.42f), Math.Max(2, (int)((r.X1 - r.X0) * 0.1f)), Math.Max(2, (int)((r.Y1 - r.Y0) * 0.16f)));
            Assert.True(CountNear(png, spot, ((byte)colour.Item1, (byte)colour.Item2, (byte)colour.Item3), 60) > spot.W * spot.H / 3, $"the {name} button is not to be seen at {spot}");
        }
        // The bar is solid across the whole width above its buttons: no cloud or sun shows through.
        var strip = new Rect(0, (int)bar.Y0 + 1, png.Width, 3);
        Assert.True(CountNear(png, strip, BarColour, 24) == strip.W * strip.H, $"the bar is not solid along {strip}");
        // The hand is in view, below the bar and above the banner strip, and so is every wall's part inside the play area.
        var hand = layout.ToScreen(layout.Hand);
        Assert.InRange(hand.Y, bar.Y1, png.Height - 1);
        var handSpot = new Rect((int)hand.X - 20, (int)hand.Y - 20, 40, 40);
        Assert.True(CountNear(png, handSpot, (255, 200, 61), 90) > 40, $"no hand at {handSpot}");
        foreach (var y in layout.WallsPastTheRightEdge)
        {
            var at = layout.ToScreen(new Vector2(layout.Area.Max.X - 0.3f, y));
            Assert.True(CountNear(png, new Rect((int)at.X - 3, (int)at.Y - 2, 6, 4), (168, 107, 60), 60) > 10, $"no wall at {at}");
        }
    }
}
