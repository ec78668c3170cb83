using System.Numerics;
using Grabline.Engine;
using Raylib_cs;

namespace Grabline.Desktop;

/// <summary>
/// The native window: resizable and high-DPI aware, 60 frames per second, F11 for full screen. It feeds
/// the primary pointer (left button or first touch) and the window size into the scene, draws the scene
/// after each frame, plays its sound, and holds the game still while minimised or out of focus. Escape
/// and M reach the game as keys; F11 is the window's own.
/// </summary>
internal sealed class RaylibWindow : IGameWindow
{
    public const int TargetFps = 60;
    private const string Title = "Grabline";
    private const int MinWidth = WindowPlacement.MinWidth;
    private const int MinHeight = WindowPlacement.MinHeight;

    private readonly SceneDrawer drawer;
    private Task<DesktopAudio>? audio;
    private readonly bool feedsPointer;
    private readonly ClickLatch? clickLatch;
    private bool closed;
    private bool drewFirstFrame;
    private int framesShown;

    /// <summary>Frames the start-up trace times (the first ones, which load what start-up left for them).</summary>
    private const int TracedFrames = 8;
    private (int Width, int Height) windowedSize;
    private (int X, int Y) windowedPosition;

    /// <summary>Where the window's placement is kept when it closes; null keeps none.</summary>
    private readonly string? placementFolder;
    private WindowPlacement? lastShown;

    /// <summary>
    /// Opens the window at the size in <paramref name="options"/>; <paramref name="remembered"/> (the last
    /// run's placement) puts it back in its place, fitted onto the screens there are now.
    /// </summary>
    public RaylibWindow(CommandLineOptions options, string? dataFolder = null, WindowPlacement? remembered = null)
    {
        if (!DisplayCheck.CanOpen(out var problem))
        {
            throw new WindowUnavailableException(problem + " (try --headless)");
        }
        StartupTrace.Mark("display named");
        FontSet.BeginLoading();
        RaylibLog.Install(options.Verbose);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.Msaa4xHint;
        if (options.RenderLevel != null && options.Headless)
        {
            // A picture without a window on the screen.
            flags |= ConfigFlags.HiddenWindow;
        }
        Raylib.SetConfigFlags(flags);
        RaylibLog.OpeningWindow = true;
        Raylib.InitWindow(options.Width, options.Height, Title);
        RaylibLog.OpeningWindow = false;
        StartupTrace.Mark("window open");
        if (!Raylib.IsWindowReady())
        {
            throw new WindowUnavailableException("no window could be opened (try --headless)");
        }
        Raylib.SetWindowMinSize(MinWidth, MinHeight);
        clickLatch = ClickLatch.Install(MinWidth, MinHeight, Title);
        Raylib.SetExitKey(KeyboardKey.Null);
        if (remembered != null)
        {
            PutBack(remembered with { Width = options.Width, Height = options.Height });
        }
        placementFolder = dataFolder != null && WindowPlacement.Remembers(options) ? dataFolder : null;
        if (options.Fullscreen)
        {
            ToggleFullscreen();
        }
        feedsPointer = options.Replay == null;
        StartupTrace.Mark("window set up");
        drawer = new SceneDrawer();
        StartupTrace.Mark("drawer ready");
    }

    public float FrameTime { get; private set; }

    public bool Paused { get; private set; }

    public SceneDrawer Drawer => drawer;

    public bool BeginFrame(Scene scene)
    {
        if (Raylib.WindowShouldClose())
        {
            return false;
        }
        // The queue of pressed keys keeps a tap that is pressed and released between two frames.
        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            switch ((KeyboardKey)key)
            {
                case KeyboardKey.F11:
                    ToggleFullscreen();
                    break;
                case KeyboardKey.Escape:
                    scene.Keys.Press(Key.Escape);
                    break;
                case KeyboardKey.M:
                    scene.Keys.Press(Key.M);
                    break;
            }
        }
        scene.ScreenWidth = Math.Max(1, Raylib.GetScreenWidth());
        scene.ScreenHeight = Math.Max(1, Raylib.GetScreenHeight());
        if (!Raylib.IsWindowMinimized() && !Raylib.IsWindowFullscreen())
        {
            var at = Raylib.GetWindowPosition();
            lastShown = new WindowPlacement((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), false);
        }
        // Minimised or in the background, the game holds still: no time passes for it and its sound holds.
        var paused = Raylib.IsWindowMinimized() || !Raylib.IsWindowFocused();
        if (paused != Paused)
        {
            Log.Info(paused ? "The window is in the background: the game holds still." : "The window is back: the game goes on.");
        }
        Paused = paused;
        FrameTime = Paused ? 0f : Clock.ClampFrameTime(Raylib.GetFrameTime());
        if (feedsPointer)
        {
            FeedPointer(scene.Input);
        }
        return true;
    }

    private void FeedPointer(PointerInput input)
    {
        // A press and release within one event poll leave raylib's button up: the latch saw the release.
        var releasedSinceLastFrame = clickLatch?.TakeRelease() == true;
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0)
        {
            input.AddScroll(wheel);
        }
        var touches = Raylib.GetTouchPointCount();
        if (touches > 0)
        {
            input.Set(Raylib.GetTouchPosition(0), true, touches);
        }
        else
        {
            var position = Raylib.GetMousePosition();
            var down = Raylib.IsMouseButtonDown(MouseButton.Left);
            if (releasedSinceLastFrame && !down && !input.RawDown)
            {
                input.Set(position, true);
            }
            input.Set(position, down);
        }
    }

    public void EndFrame(Scene scene)
    {
        // The sound device is looked for, and the icon set, once the first frame is on screen, off the way to it.
        if (audio == null && drewFirstFrame)
        {
            audio = DesktopAudio.OpenInBackground();
            SetIcon();
        }
        if (audio?.IsCompleted == true)
        {
            audio.Result.Update(scene);
        }
        Raylib.BeginDrawing();
        drawer.Draw(scene);
        if (!drewFirstFrame)
        {
            StartupTrace.Mark("first frame's drawing issued");
        }
        Raylib.EndDrawing();
        if (framesShown++ < TracedFrames)
        {
            StartupTrace.Mark(framesShown == 1 ? "first frame on screen" : $"frame {framesShown} on screen");
        }
        if (!drewFirstFrame)
        {
            // From the second frame on, 60 a second; the first is shown without waiting out a frame's time.
            Raylib.SetTargetFPS(TargetFps);
            drewFirstFrame = true;
            Log.Info($"First frame drawn in a {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()} window.");
        }
    }

    /// <summary>Draws the scene once more (as the last frame showed it) and writes the picture to a PNG file.</summary>
    public void Capture(Scene scene, string path)
    {
        Raylib.BeginDrawing();
        drawer.Draw(scene);
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }
        var ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        Raylib.EndDrawing();
        if (ok)
        {
            Log.Info($"Screenshot written to {full}");
        }
        else
        {
            Log.Error($"Screenshot could not be written to {full}");
        }
    }

    /// <summary>The game's icon in the title bar and the task switcher.</summary>
    private static void SetIcon()
    {
        var sprite = Sprite.Get(IconSprite);
        if (sprite?.Exists != true)
        {
            return;
        }
        var icon = Raylib.LoadImage(sprite.FilePath!);
        if (Raylib.IsImageValid(icon))
        {
            Raylib.ImageFormat(ref icon, PixelFormat.UncompressedR8G8B8A8);
            Raylib.SetWindowIcon(icon);
        }
        Raylib.UnloadImage(icon);
    }

    private const string IconSprite = "app_icon";

    private void ToggleFullscreen()
    {
        if (!Raylib.IsWindowFullscreen())
        {
            // Full screen at the monitor's own resolution, so the game fills it at its aspect ratio.
            windowedSize = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            var at = Raylib.GetWindowPosition();
            windowedPosition = ((int)at.X, (int)at.Y);
            var monitor = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
            Raylib.ToggleFullscreen();
        }
        else
        {
            Raylib.ToggleFullscreen();
            Raylib.SetWindowSize(windowedSize.Width, windowedSize.Height);
            Raylib.SetWindowPosition(windowedPosition.X, windowedPosition.Y);
        }
    }

    /// <summary>The window back at its last place and size, moved and shrunk onto the screens there are now.</summary>
    private void PutBack(WindowPlacement remembered)
    {
        var screens = new List<WindowPlacement.Screen>();
        for (var i = 0; i < Raylib.GetMonitorCount(); i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            screens.Add(new WindowPlacement.Screen((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        var fitted = remembered.ClampTo(screens);
        if ((fitted.Width, fitted.Height) != (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()))
        {
            Raylib.SetWindowSize(fitted.Width, fitted.Height);
        }
        Raylib.SetWindowPosition(fitted.X, fitted.Y);
        windowedSize = (fitted.Width, fitted.Height);
        windowedPosition = (fitted.X, fitted.Y);
        Log.Debug("The window is back as it was: " + fitted);
    }

    /// <summary>Keeps where the window is (as it was before full screen) for the next start.</summary>
    private void KeepPlacement()
    {
        if (placementFolder == null || Device.PersistentDataReadOnly || !Directory.Exists(placementFolder))
        {
            return;
        }
        var fullscreen = Raylib.IsWindowFullscreen();
        var shown = fullscreen
            ? new WindowPlacement(windowedPosition.X, windowedPosition.Y, windowedSize.Width, windowedSize.Height, true)
            : lastShown;
        if (shown != null && shown.Width >= MinWidth && shown.Height >= MinHeight)
        {
            shown.Save(placementFolder);
        }
    }

    public void Dispose()
    {
        if (closed)
        {
            return;
        }
        closed = true;
        KeepPlacement();
        drawer.Dispose();
        // A device still being looked for is waited for, so it is closed before the window.
        audio?.GetAwaiter().GetResult().Dispose();
        Raylib.CloseWindow();
    }
}

/// <summary>
/// Whether a window can be opened: on Linux, a display named in DISPLAY. Whether it answers is found by
/// opening the window itself (<see cref="RaylibLog"/> ends the program with one line if the windowing
/// platform fails), not by a connection of its own, which would stand between the start and the window.
/// </summary>
internal static class DisplayCheck
{
    public static bool CanOpen(out string problem)
    {
        problem = "";
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            problem = "no window can be opened: DISPLAY is not set";
            return false;
        }
        return true;
    }
}

/// <summary>No native window can be opened on this machine.</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);
