/*
 * Covers what surrounds play: rounding, fitting the interface to the screen, loading and replaying
 * levels, restoring a stored level, the target marker's timers and the recording of hint lines.
 * Most tests use a LevelRig, while the screen test builds a bare scene by hand so that it can
 * choose the window size. Changes are read only after the host has stepped or run for a while,
 * because components do their work in frames.
 */
using System.Numerics;
using Grabline.Engine;
using Grabline.LevelForge;

namespace Grabline.Game.Tests.Levels;

public class LevelLifecycleTests
{
    /// <summary>
    /// 0.125, 0.375 and 2.5 are exact in binary, so they are true ties: 0.125 goes down to 0.12 and
    /// 0.375 up to 0.38, both ending in an even digit. 0.5625 is no tie at two digits and simply
    /// rounds to 0.56.
    /// </summary>
    [Theory]
    [InlineData(0.125f, 2, 0.12f)]
    [InlineData(0.375f, 2, 0.38f)]
    [InlineData(0.5625f, 2, 0.56f)]
    [InlineData(0.4615f, 2, 0.46f)]
    [InlineData(2.5f, 0, 2f)]
    [InlineData(-0.125f, 2, -0.12f)]
    public void RoundingTiesGoToTheEvenNeighbour(float value, int digits, float expected) =>
        Assert.Equal(expected, GameController.Round(value, digits));

    [Theory]
    [InlineData(460, 1000, 0f, 135f)]   // a tall phone: match width, hint button raised by (1 - 0.46) * 250
    [InlineData(750, 1000, 1f, 0f)]     // a tablet: match height
    [InlineData(540, 960, 0.5f, 0f)]    // 9:16 rounds to 0.56: nothing changes
    public void TheInterfaceFitsTheScreenOnTheFirstFrame(int width, int height, float match, float raised)
    {
        var scene = Runtime.Reset();
        var host = new HeadlessHost(scene, width, height);
        new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        var ui = new SceneObject("UI").AddComponent<UIController>();
        var hint = new SceneObject("Hint");
        hint.Transform.LocalPosition = new Vector3(10, 20, 5);
        ui.hintObj = hint;
        var scaler = new SceneObject("Canvas").AddComponent<CanvasScaler>();
        // Starts at 0.5, a value neither the phone nor the tablet row expects, so the 9:16 row
        // proves that the scaler was left alone.
        scaler.matchWidthOrHeight = 0.5f;
        var gc = new SceneObject("Game").AddComponent<GameController>();
        gc.canvasScaler = scaler;
        host.Step();
        Assert.Equal(match, scaler.matchWidthOrHeight);
        Assert.Equal(20f + raised, hint.Transform.LocalPosition.Y, 3);
        Assert.Equal(10f, hint.Transform.LocalPosition.X);
        // Raising the button also sets its depth to 0, while an unraised button keeps the 5 it was
        // given. For the tall phone the position goes from (10, 20, 5) to (10, 155, 0).
        Assert.Equal(raised > 0 ? 0f : 5f, hint.Transform.LocalPosition.Z);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void TheFirstTwoLevelsShowTheirHintLineAtOnce(int level, bool shown)
    {
        var f = new LevelRig();
        var hintButton = new SceneObject("HintButton");
        // The button has to be wired in before LoadLevel, since loading decides between showing it
        // and showing the level's own hint line. The two are opposites: one is active exactly when
        // the other is not.
        f.Ui.hintObj = hintButton;
        f.Game.LoadLevel(level);
        f.Host.Step();
        Assert.Equal(shown, f.Level.ObjHint!.SceneObject.ActiveSelf);
        Assert.Equal(!shown, hintButton.ActiveSelf);
        Assert.Equal(UIController.State.Play, f.Ui.currentState);
    }

    [Fact]
    public void LoadingReplacesTheLevelAndReplayAfterAWinLoadsTheLevelJustWon()
    {
        var f = new LevelRig(3);
        var first = f.Game.currentLevelPrefab!;
        f.Game.LoadLevel(4);
        // The old level is checked after a step, and the parent must then hold one child, so
        // levels do not pile up under it.
        f.Host.Step();
        Assert.True(first.IsDestroyed);
        Assert.Equal(4, f.Game.currentLevelID);
        Assert.Single(f.Game.levelParent!.Children);

        f.Game.currentLevelID = 5;   // the win popup advanced it
        // Replaying steps back from the advanced number, 5 to 4, and playBeforeLastLevel must be
        // false again afterwards so that it does not affect a later load.
        f.Game.RePlayOnWin();
        Assert.Equal(4, f.Game.currentLevelID);
        Assert.False(f.Game.playBeforeLastLevel);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-7, 1)]
    [InlineData(401, 400)]
    [InlineData(12, 12)]
    public void AStoredLevelOutsideTheGameIsClampedWithAWarning(int stored, int expected)
    {
        var store = new MemoryKeyValueStore();
        store.SetInt("CurrentLevelKey", stored);
        // The last level is kept at 1 or more, so in the rows with 0 and -7 only the current level
        // is out of range. The warning must appear exactly when the number was changed: 401
        // becomes 400 and is logged, 12 stays and is not.
        store.SetInt("LastLevelKey", Math.Max(stored, 1));
        var f = new LevelRig(store: store);
        Assert.Equal(expected, f.Game.currentLevelID);
        Assert.Equal(stored != expected, f.Log.Contains("outside 1..400"));
    }

    [Fact]
    public void TheMarkerShrinksAfterFiveSecondsHeldAndGrowsBackThreeSecondsAfterLettingGo()
    {
        var f = new LevelRig(3);
        f.Settle();
        var marker = f.Hand.sttTarget!.Transform;
        f.Host.RunSeconds(0.5f);
        Assert.Equal(1f, marker.LocalScale.X, 3);

        f.Host.Press(f.HandPosition);
        f.Host.RunSeconds(4.8f);
        Assert.Equal(1f, marker.LocalScale.X, 3);
        // The total is now 4.8 + 0.8 = 5.6 s, past the 5 s delay and long enough for the shrink to
        // finish. The release below works the same way: still 0 at 2.9 s, full size at 3.6 s.
        f.Host.RunSeconds(0.8f);
        Assert.Equal(0f, marker.LocalScale.X, 3);

        f.Host.Release(f.HandPosition);
        f.Host.RunSeconds(2.9f);
        Assert.Equal(0f, marker.LocalScale.X, 3);
        f.Host.RunSeconds(0.7f);
        Assert.Equal(1f, marker.LocalScale.X, 3);

        // Pressing while it is half grown starts no shrink timer; letting go at full size starts no grow timer.
        f.Host.Press(f.HandPosition);
        // 5.25 s falls between the start of the shrink at 5 s and the 5.6 s by which it was seen
        // finished above, so the scale is caught strictly between 0 and 1.
        f.Host.RunSeconds(5.25f);
        Assert.InRange(marker.LocalScale.X, 0.01f, 0.99f);
        f.Host.Release(f.HandPosition);
        f.Host.Press(f.HandPosition);
        f.Host.RunSeconds(6f);
        // After six seconds held, no timer may be running; null counts too, as the field may hold
        // no timer at all.
        Assert.True(f.Hand.demgiay == null || !f.Hand.demgiay.IsRunning);
    }

    [Fact]
    public void RecordingAHintKeepsThePathAsChildPointsWithTheTargetFirst()
    {
        var f = new LevelRig(2);
        f.Settle();
        var hint = f.Level.ObjHint!;
        var recorded = new SceneObject("Recorded", f.Game.currentLevelPrefab!.Transform);
        recorded.AddComponent<LineRenderer>();
        var recorder = recorded.AddComponent<handHint>();
        recorder.PosTarGet = f.Find("target").Transform;
        // The recorder gets its target and one frame in the scene before the hand is told to
        // record into it.
        f.Host.Step();
        f.Hand.CreatHint = true;
        f.Hand.ObjectHint = recorder;
        // The level's own hint line serves as the route, without its first point, where the hand
        // already is.
        LevelPlayer.Play(f, hint.Transform.Children.Select(c => c.Position2D).Skip(1));
        f.Host.RunSeconds(1f);
        Assert.False(f.Hand.move);
        var points = recorded.Transform.Children.Select(c => c.Position2D).ToList();
        var line = f.Hand.handShow!;
        // Each vertex of the drawn arm becomes one child point, so the counts must agree. The
        // order runs from the target to the fixed end at posStart, the reverse of the way the hand
        // travelled.
        Assert.Equal(line.positionCount, points.Count);
        Assert.True(points.Count >= 3);
        Assert.Equal(recorder.PosTarGetSave.X, points[0].X, 3);
        Assert.Equal(recorder.PosTarGetSave.Y, points[0].Y, 3);
        Assert.True(Vector2.Distance(points[^1], f.Hand.posStart) < 0.01f, "the fixed end comes last");
    }
}
