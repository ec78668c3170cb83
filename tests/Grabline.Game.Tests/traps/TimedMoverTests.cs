/*
 * Checks traps that run by themselves on timers, with no hit to start them. Each test builds the
 * objects, fills in the timing fields before any time passes, then advances the shared headless
 * host and samples the state between the expected changes. Run times add up within a test, so each
 * check belongs to a moment counted from the start, and altering one wait moves the checks after
 * it.
 */
using System.Numerics;
using Grabline.Engine;
using Grabline.Game.Traps;

namespace Grabline.Game.Tests.Traps;

public class TimedMoverTests
{
    private readonly HeadlessHost host = new(Runtime.Reset());

    private static Transform Point(string name, float x, float y = 0, Transform? parent = null)
    {
        var p = new SceneObject(name, parent);
        p.Transform.Position = new Vector3(x, y, 0);
        return p.Transform;
    }

    [Fact]
    public void TheShuttleWaitsGoesToTheSecondPointPausesAndComesBackMirroredAndSpinningTheOtherWay()
    {
        var rig = new SceneObject("rig");
        var saw = Point("saw", 0, 0, rig.Transform);
        var light = new SceneObject("light");
        light.SetActive(false);
        var mover = rig.AddComponent<MoveTrap>();
        mover.pos1 = Point("a", 0);
        mover.pos2 = Point("b", 2);
        // The way is 2 long, so speed 4 takes half a second. The shuttle leaves at 0.5, arrives at
        // 1.0, pauses until 1.5 and is back at 2.0; the checks fall at 0.45, 0.75, 1.25, 1.45 and
        // 2.05.
        mover.speed = 4f;
        mover.timeDelay = 0.5f;
        mover.contacRotate = true;
        mover.contacScale = true;
        mover.objectScale = saw;
        mover.traffiLight = light;

        host.RunSeconds(0.45f);
        Assert.Equal(0f, saw.Position.X);
        Assert.Equal(0f, saw.LocalRotation); // nothing to move or spin before the start
        host.RunSeconds(0.3f);
        Assert.True(light.ActiveSelf);
        Assert.True(saw.LocalRotation > 0);

        host.RunSeconds(0.5f);
        Assert.Equal(2f, saw.Position.X, 3);
        Assert.False(light.ActiveSelf);
        Assert.Equal(-1f, saw.LocalScale.X);
        Assert.Equal(-1, mover.dir);
        // Taken at 1.25 and compared at 1.45, both within the pause, so the position must hold
        // while the angle falls.
        var paused = saw.LocalRotation;
        host.RunSeconds(0.2f);
        Assert.Equal(2f, saw.Position.X, 3);
        Assert.True(saw.LocalRotation < paused, "keeps spinning, the other way, while paused");

        host.RunSeconds(0.6f);
        Assert.Equal(0f, saw.Position.X, 3);
        Assert.Equal(1f, saw.LocalScale.X);
    }

    [Fact]
    public void TheDoorCollidesEverywhereButAtItsOpenPause()
    {
        var door = Point("door", 0, 0);
        var box = door.SceneObject.AddComponent<BoxCollider>();
        var indicator = new SceneObject("switch");
        var trap = new SceneObject("trap").AddComponent<TrapDoor>();
        trap.pos1 = Point("open", 0, 2);
        trap.pos2 = Point("closed", 0, 0);
        trap.trapMove = door;
        trap.doorCollider = box;
        trap.switchObj = indicator;
        // One second for each phase: opening until 1, open until 2, closing until 3. The checks at
        // 0.5, 1.5, 2.1 and 3.1 each fall inside a phase or just after it.
        trap.timeMove = 1f;
        trap.timeDelayUp = 1f;
        trap.timeDelayDown = 1f;

        host.RunSeconds(0.5f);
        Assert.True(box.Enabled, "on while opening");
        Assert.False(indicator.ActiveSelf);
        host.RunSeconds(1f);
        Assert.False(box.Enabled);
        Assert.Equal(2f, door.Position.Y, 3);
        host.RunSeconds(0.6f);
        Assert.True(box.Enabled, "on the moment it starts to close");
        Assert.True(indicator.ActiveSelf);
        host.RunSeconds(1f);
        Assert.Equal(0f, door.Position.Y, 3);
    }

    [Theory]
    [InlineData(0.35f, 4)]
    [InlineData(0f, 0)]
    public void ShowHideFlickersForItsDurationThenStaysHidden(float duration, int toggles)
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        // Starts opposite to the first object, so the check in the loop proves that it takes over
        // the first one's state instead of merely toggling along with it.
        b.SetActive(false);
        var trap = new SceneObject("trap").AddComponent<TrapShowHide>();
        trap.delayAtStart = 0.5f;
        trap.duration = duration;
        trap.delayRuntime = 2f;
        trap.showHideObjs = [a, b];

        host.RunSeconds(0.45f);
        Assert.True(a.ActiveSelf);
        var changes = 0;
        var last = a.ActiveSelf;
        // Sixty steps of 0.02 follow the first 0.45 seconds, so the watch ends at 1.65 and takes
        // in one round of flicker and hiding.
        for (var t = 0; t < 60; t++)
        {
            host.Step(0.02f);
            if (a.ActiveSelf != last)
            {
                changes++;
                last = a.ActiveSelf;
            }
            Assert.True(changes == 0 || a.ActiveSelf == b.ActiveSelf, "all follow the first");
        }
        Assert.False(a.ActiveSelf);
        // For 0.35 seconds the first object toggles four times, which leaves it visible, and
        // hiding it is the fifth change. With a duration of 0 the hiding is the only change.
        Assert.Equal(toggles + 1, changes); // each flicker toggle, then the hidden phase
    }

    [Fact]
    public void TheClamAlternatesAndStopsOnceTheLevelIsDecided()
    {
        var game = new SceneObject("Game").AddComponent<GameController>();
        var level = new SceneObject("lv");
        // Kept inactive, so the level content does not run; the test only needs its BlockLv flag.
        level.SetActive(false);
        game.currentLevel = level.AddComponent<LevelContent>();
        var openShell = new SceneObject("open");
        var shut = new SceneObject("shut");
        var teeth = new SceneObject("teeth").AddComponent<BoxCollider>();
        var clam = new SceneObject("clam").AddComponent<TrapConTraiDongMo>();
        clam.showObjs = [openShell];
        clam.hideObjs = [shut];
        clam.showHideCollider = [teeth];
        clam.delay = 0.5f;
        clam.loopTime = 1f;

        // The clam shuts at 0.5 and opens at 1.5, so the checks fall at 0.55 and 1.55. Its
        // colliders are on only while it is shut.
        host.RunSeconds(0.55f);
        Assert.False(openShell.ActiveSelf);
        Assert.True(shut.ActiveSelf);
        Assert.True(teeth.Enabled);
        host.RunSeconds(1f);
        Assert.True(openShell.ActiveSelf);
        Assert.False(teeth.Enabled);

        game.currentLevel.BlockLv = true;
        // Three seconds would hold three more changes, an odd number, so a clam that kept going
        // would end up shut and be noticed.
        host.RunSeconds(3f);
        Assert.True(openShell.ActiveSelf);
        Assert.True(clam.open);
    }

    [Fact]
    public void TheFishSinksFlippedThenJumpsWithItsCollidersFollowingTheHeight()
    {
        var fish = new SceneObject("fish");
        // A scale of 2 is neither the upright 1 nor the flipped -1 that the fish sets itself, so
        // it shows that nothing has been changed before the first move.
        fish.Transform.LocalScale = new Vector3(2, 2, 1);
        var box = fish.AddComponent<BoxCollider>();
        var jump = fish.AddComponent<CaLv2>();
        jump.y = 3f;
        jump.delaymove = 0.5f;
        // Each collider has its own pair of heights at the same index: 1 for the way up and 0.5
        // for the way down.
        jump.delayRuntime = 1f;
        jump.mocShowUp = [1f];
        jump.mocShowDow = [0.5f];
        jump.boxx = [box];

        host.RunSeconds(0.4f);
        Assert.True(box.Enabled, "an authored scale leaves the colliders alone");
        // At 0.6 the sink has just begun from height 0, already under the 0.5 mark, so the
        // collider is off and the fish is flipped.
        host.RunSeconds(0.2f);
        Assert.Equal(-1f, fish.Transform.LocalScale.Y);
        Assert.False(box.Enabled);
        host.RunSeconds(2.5f); // sink done, paused under water
        Assert.Equal(-1f, fish.Transform.LocalScale.Y);
        host.RunSeconds(1.5f);
        Assert.Equal(1f, fish.Transform.LocalScale.Y);
        // At 4.6 the fish is in its jump and above the mark of 1, so the collider is back on.
        Assert.True(fish.Transform.LocalPosition.Y > 1f);
        Assert.True(box.Enabled);
    }

    [Fact]
    public void TheCarCrossesInFiveSecondsAndStartsOverFromWhereItBegan()
    {
        var car = Point("car", -3, 1);
        car.SceneObject.AddComponent<Otolv4>().posx = 2f;
        host.RunSeconds(2.5f);
        // From -3 to 2 is 5 units in five seconds, so halfway through the car is at -0.5. At 5.1
        // seconds it has started over and is close to -3 again.
        Assert.Equal(-0.5f, car.Position.X, 1);
        host.RunSeconds(2.6f);
        Assert.True(car.Position.X < -2.5f);
        Assert.Equal(1f, car.Position.Y);
    }

    [Fact]
    public void TheCarKeepsToItsRoadWhenTheFinishedLevelIsMovedAndShrunk()
    {
        var level = new SceneObject("level");
        var car = Point("car", -3, 1, level.Transform);
        car.SceneObject.AddComponent<Otolv4>().posx = 2f;
        host.RunSeconds(2.5f);
        // As the result popup does with the finished level: the car must stay on the level's road.
        level.Transform.Position = new Vector3(10, 0, 0);
        level.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        host.RunSeconds(0.1f);
        // After 2.6 seconds the car is at about -0.4 on its own road, which the moved and halved
        // level puts at 10 - 0.2 = 9.8. A car driven in world space would miss this range.
        Assert.InRange(car.Position.X, 9.6f, 9.9f);
        Assert.Equal(0.5f, car.Position.Y, 3);
        host.RunSeconds(2.6f);
        // At 5.2 seconds the car has started over and is near -2.8 on the road, so about 8.6 in
        // the world.
        Assert.InRange(car.Position.X, 8.4f, 8.8f); // back at the road's start in the moved level
    }
}
