/*
 * Feeds extreme frame times and zero-length loops to the engine at three levels: a tween advanced
 * directly, a whole scene step with an endless tween running, and a tween authored on a component.
 * The calls under test go through EndsAtAll, which turns a hang into a failed assertion. The
 * direct tests bypass the scene's limit on frame time, so they show that the tween's own loop
 * arithmetic copes without it.
 */
using System.Numerics;
using Grabline.Engine;

namespace Grabline.Engine.Tests;

/// <summary>
/// Frame times and tweens no healthy run produces: a frame of 1e12 s, one that is not a number, a loop of
/// no length that repeats forever. None of them may hang a frame; each ends where the rules say.
/// </summary>
public sealed class HostileTimeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each row starts from a freshly reset
    /// scene.
    /// </summary>
    private readonly Scene scene = Runtime.Reset();

    public void Dispose() => Runtime.Reset();

    /// <summary>Runs <paramref name="work"/> on a thread of its own and fails (instead of hanging the test run) when it never ends.</summary>
    private static void EndsAtAll(Action work)
    {
        Exception? failure = null;
        var current = Scene.Current;
        var thread = new Thread(() =>
        {
            // The worker is given the test thread's scene, so that work acts on the same one.
            Scene.Current = current;
            try
            {
                work();
            }
            catch (Exception e)
            {
                // An exception that escaped a thread would bring down the whole test process, so
                // it is kept here and reported after the join.
                failure = e;
            }
        }) { IsBackground = true };
        // As a background thread, a worker that never ends cannot keep the process alive after the
        // assertion fails.
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromMinutes(1)), "the frame never ended");
        if (failure != null)
        {
            throw new Xunit.Sdk.XunitException("the frame failed: " + failure);
        }
    }

    /// <summary>
    /// The values run from 0 to 10 with linear easing. With 0.25 s to-and-fro loops, 1.125 s is 4.5
    /// loops: four whole ones end back at 0, and half of the fifth, a forward one, gives 5. An
    /// endless loop of no length takes one loop per frame, so to and fro it stands at 10 after
    /// three frames and at 0 after four.
    /// </summary>
    public static TheoryData<string, float, int, LoopType, float, int, float, bool> Tweens => new()
    {
        // what, duration, loops, loop type, frame time, frames, value after them, still running
        { "a loop of no length, forever", 0f, -1, LoopType.Restart, 1f / 60, 3, 10f, true },
        { "a loop of no length, forever, to and fro", 0f, -1, LoopType.Yoyo, 1f / 60, 3, 10f, true },
        { "a loop of no length, forever, to and fro, one frame more", 0f, -1, LoopType.Yoyo, 1f / 60, 4, 0f, true },
        { "three loops of no length end in the first frame", 0f, 3, LoopType.Restart, 1f / 60, 1, 10f, false },
        { "a short loop forever through frames of 1e12 s", 0.125f, -1, LoopType.Restart, 1e12f, 2, 0f, true },
        { "a short loop to and fro through a frame of 1e12 s", 0.25f, -1, LoopType.Yoyo, 1e12f, 1, 0f, true },
        { "a short loop to and fro through a frame of 1.125 s", 0.25f, -1, LoopType.Yoyo, 1.125f, 1, 5f, true },
        { "a billion loops through a frame of 1e12 s", 0.001f, 1_000_000_000, LoopType.Restart, 1e12f, 1, 10f, false },
        { "an odd number of loops to and fro ends at the end", 1f, 3, LoopType.Yoyo, 1e12f, 1, 10f, false },
        { "an even number of loops to and fro ends at the start", 1f, 4, LoopType.Yoyo, 1e12f, 1, 0f, false },
        { "a frame time that is not a number holds the tween still", 1f, -1, LoopType.Restart, float.NaN, 3, 0f, true },
        { "an endless frame time holds the tween still", 1f, -1, LoopType.Restart, float.PositiveInfinity, 3, 0f, true },
        { "a negative frame time holds the tween still", 1f, -1, LoopType.Restart, -5f, 3, 0f, true },
    };

    [Theory]
    [MemberData(nameof(Tweens))]
    public void A_tween_never_spins_and_ends_where_its_loops_say(string what, float duration, int loops, LoopType type, float dt, int frames, float value, bool running)
    {
        var seen = float.NaN;
        // The full name is needed because the Tweens table in this class hides the engine's class.
        var tween = Grabline.Engine.Tweens.Float(0f, 10f, duration, v => seen = v).SetEase(Ease.Linear).SetLoops(loops, type);

        // Straight to the tween, past the frame's own clamp, as a tween driven by any other clock would be.
        EndsAtAll(() =>
        {
            for (var i = 0; i < frames; i++)
            {
                tween.Advance(dt);
            }
        });

        // NaN in seen means the setter was never called; that passes only where the expected value
        // is the start, 0.
        Assert.True(value == seen || (float.IsNaN(seen) && value == 0f), $"{what}: {seen}");
        Assert.True(running == tween.IsActive, what);
    }

    [Theory]
    [InlineData(1e12f, 0.1f)]
    [InlineData(float.PositiveInfinity, 0.1f)]
    [InlineData(float.MaxValue, 0.1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(0.05f, 0.05f)]
    public void A_frame_advances_the_game_by_at_most_the_longest_frame(float dt, float taken)
    {
        var obj = new SceneObject("Spinner");
        var spin = obj.AddComponent<TweenAnimation>();
        spin.kind = TweenAnimationKind.Move;
        spin.endValue = new Vector3(1, 0, 0);
        spin.duration = 0.001f;
        spin.loops = -1;
        // An ordinary step first gets the spinner going, and reading the clock after it leaves
        // only the tested step in the difference.
        scene.Step(1f / 60);
        var before = scene.Clock.Time;

        EndsAtAll(() => scene.Step(dt));

        Assert.Equal(taken, scene.Clock.Time - before, 5);
        Assert.Equal(taken, scene.Clock.DeltaTime, 5);
        // A 0.001 s loop repeats about 100 times within the longest frame of 0.1 s, and the
        // position must still be a finite number.
        Assert.True(double.IsFinite(obj.Transform.Position.X));
    }

    [Fact]
    public void An_authored_loop_of_no_length_that_repeats_forever_plays_once_with_a_warning()
    {
        var log = new MemoryLogSink();
        Log.SetSinks(log);
        var obj = new SceneObject("Blink");
        var blink = obj.AddComponent<TweenAnimation>();
        blink.id = "Blink";
        blink.kind = TweenAnimationKind.Move;
        blink.endValue = new Vector3(3, 0, 0);
        blink.duration = 0f;
        blink.loops = -1;

        EndsAtAll(() =>
        {
            for (var i = 0; i < 3; i++)
            {
                scene.Step(1f / 60);
            }
        });

        // Unlike the bare endless tween in the table, which stays active, the authored one stops
        // at its end value after playing once.
        Assert.Equal(3f, obj.Transform.Position.X);
        Assert.False(blink.Tween!.IsActive);
        Assert.Contains("[warning] TweenAnimation \"Blink\" on \"Blink\" loops forever with no duration; it plays once", log.Lines);
    }
}
