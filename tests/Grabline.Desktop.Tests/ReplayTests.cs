/*
 * Feeds written pointer recordings to the built program through ProgramRun and checks its exit
 * code, its log lines and the recording it writes back. Each test builds its recording as text,
 * normally a header and then one line per frame, in a temporary folder that also serves as the
 * program's data folder and is deleted afterwards. The cases cover a drag, a click within one
 * frame, malformed input and extremely long frames.
 */
using System.Globalization;
using System.Numerics;
using Grabline.Engine;

namespace Grabline.Desktop.Tests;

/// <summary>Recorded pointer input drives a run with no window, frame for frame.</summary>
public sealed class ReplayTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("grabline-replay-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>A press on the test scene's hand, a drag to (x, y) in screen pixels, a release.</summary>
    private string WriteDrag(float x, float y, float dt = 1f / 60f)
    {
        var start = new Vector2(270, 480 + 0.5f * 96); // the hand, at world (0, -0.5)
        var lines = new List<string> { PointerRecording.Header };
        // The fields are frame seconds, button state, x, y, a fixed -1 and sometimes a wheel
        // value. Invariant culture keeps the decimal point, and R writes floats that parse back to
        // the same value, which the line-by-line comparison after recording relies on.
        void Frame(bool down, Vector2 p, string wheel = "") => lines.Add(string.Create(CultureInfo.InvariantCulture, $"{dt:R} {(down ? 1 : 0)} {p.X:R} {p.Y:R} -1{wheel}"));
        Frame(false, start);
        Frame(true, start);
        // Ten steps with the button held; with two frames before and two after, the recording has
        // 14 frames.
        for (var i = 1; i <= 10; i++)
        {
            Frame(true, Vector2.Lerp(start, new Vector2(x, y), i / 10f));
        }
        Frame(false, new Vector2(x, y));
        // The wheel value puts the optional sixth field through the round trip too.
        Frame(false, new Vector2(x, y), " -1.5");
        var path = Path.Combine(folder, "drag.rec");
        File.WriteAllLines(path, lines);
        return path;
    }

    [Fact]
    public void AReplayMovesTheDraggedObjectWhereTheRecordedPointerWentAndEndsWithTheRecording()
    {
        // One world unit is 96 pixels, the origin is at pixel (270, 480) and world y points up, so
        // the drop at pixel (366, 720) is (96 / 96, -240 / 96) = (1, -2.5).
        var recording = WriteDrag(270 + 96, 480 + 2.5f * 96);

        var (code, stdout, stderr) = ProgramRun.Run("--data-dir", folder, "--scene", "test", "--headless", "--replay", recording);

        Assert.Equal(0, code);
        Assert.Empty(stderr);
        Assert.Contains("[info] Test object dropped at (1.00, -2.50)", stdout);
        Assert.Contains("[info] Grabline stopped after 14 frames.", stdout);
    }

    [Fact]
    public void RecordingAReplayWritesTheSameInputBack()
    {
        var recording = WriteDrag(100, 700);
        var again = Path.Combine(folder, "again.rec");

        var (code, _, _) = ProgramRun.Run("--data-dir", folder, "--scene", "test", "--headless", "--replay", recording, "--record", again);

        Assert.Equal(0, code);
        Assert.Equal(File.ReadAllLines(recording), File.ReadAllLines(again));
    }

    [Fact]
    public void AFrameWhosePressAndReleaseCameBeforeItReplaysAsAClickAndIsRecordedAgain()
    {
        // Down 2: the button went down and up again between two frames, as a quick click does.
        var button = new Vector2(540 / 2f - 80, 960 - 260 * 0.5f);
        var lines = new List<string> { PointerRecording.Header };
        // Of 13 frames at one spot only the third carries 2 and none carries 1, so the click must
        // come from that frame.
        foreach (var down in new[] { 0, 0, 2, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0 })
        {
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"{1f / 60f:R} {down} {button.X:R} {button.Y:R} -1"));
        }
        var recording = Path.Combine(folder, "click.rec");
        File.WriteAllLines(recording, lines);
        var again = Path.Combine(folder, "again.rec");

        var (code, stdout, _) = ProgramRun.Run("--data-dir", folder, "--scene", "test", "--headless", "--replay", recording, "--record", again);

        Assert.Equal(0, code);
        Assert.Contains("[info] Test button clicked 1", stdout);
        Assert.Equal(File.ReadAllLines(recording), File.ReadAllLines(again));
    }

    [Theory]
    [InlineData("not a recording\n", "is not a pointer recording")]
    [InlineData(PointerRecording.Header + "\n0.016 1 10 10\n", "line 2: expected")]
    [InlineData(PointerRecording.Header + "\nNaN 1 10 10 -1\n", "line 2: expected")]
    [InlineData(PointerRecording.Header + "\n0.016 3 10 10 -1\n", "line 2: expected")]
    [InlineData(PointerRecording.Header + "\n0.016 1 10 10 -1 up\n", "line 2: expected")]
    public void ABrokenRecordingIsOneClearLineAndExitCode2(string content, string message)
    {
        var path = Path.Combine(folder, "broken.rec");
        File.WriteAllText(path, content);

        var (code, _, stderr) = ProgramRun.Run("--data-dir", folder, "--headless", "--replay", path);

        Assert.Equal(2, code);
        Assert.Contains(message, Assert.Single(stderr));
    }

    [Fact]
    public void A_replay_whose_frames_last_1e12_seconds_runs_them_as_the_longest_frame_the_window_takes()
    {
        // Level 1 on screen (its scenery's endless tweens running), then frames no window would report.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // Port 0 lets the system pick a free port, which must be read before Stop; afterwards the
        // listener is gone, so the config address points at a closed local port instead of a real
        // server.
        listener.Start();
        var closed = $"http://127.0.0.1:{((System.Net.IPEndPoint)listener.LocalEndpoint).Port}";
        listener.Stop();
        var lines = new List<string> { PointerRecording.Header };
        lines.AddRange(Enumerable.Repeat("0.016666668 0 270 480 -1", 300));
        lines.AddRange(Enumerable.Repeat("1E+12 0 270 480 -1", 20));
        // This is the largest finite float: two such times added in single precision give
        // infinity. The 300 + 20 + 20 lines make the 340 frames expected below.
        lines.AddRange(Enumerable.Repeat("3.4028235E+38 0 270 480 -1", 20));
        var path = Path.Combine(folder, "long-frames.rec");
        File.WriteAllLines(path, lines);

        var (code, stdout, stderr) = ProgramRun.Run("--data-dir", folder, "--headless", "--level", "1", "--ads", "none", "--config-url", closed, "--replay", path);

        Assert.Equal(0, code);
        Assert.Empty(stderr);
        Assert.Contains("[info] Grabline stopped after 340 frames.", stdout);
        // Level 1 itself was on screen (the analytics record of it waits on a readiness check of its own thread).
        Assert.Contains("[info] Load 01", stdout);
    }
}
