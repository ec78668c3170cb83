/*
 * Drags the hand along fixed routes through shipped levels and checks the state of the trap it
 * meets. Most tests go through Play, which returns the rig once the level is decided; they then
 * find scene objects by name, often letting a little more time run first. Object names and
 * coordinates come from the level templates, so renaming or moving a part there can break a test
 * with no change to the code. The last test plays nothing and scans the whole catalog for trap
 * kinds instead.
 */
using System.Numerics;
using Grabline.Engine;
using Grabline.Game.Traps;
using Grabline.LevelForge;

namespace Grabline.Game.Tests.Levels;

/// <summary>The shipped levels built on the one-level traps: each trap, touched on the way, reacts as its level shows.</summary>
public class SingleTrapLevelTests
{
    /// <summary>
    /// The route is a flat list of x, y pairs: 1.6, -3.2, 1.6, -1.2 becomes the points (1.6, -3.2)
    /// and (1.6, -1.2). An odd number at the end would be dropped by the integer division.
    /// </summary>
    private static LevelRig Play(int level, bool release, params float[] route)
    {
        var f = new LevelRig(level);
        f.Settle();
        var points = Enumerable.Range(0, route.Length / 2).Select(i => new Vector2(route[2 * i], route[2 * i + 1]));
        LevelPlayer.Play(f, points, release);
        // Callers may rely on the level being decided, but they check GameOver themselves where
        // the loss matters.
        Assert.True(f.Host.RunUntil(() => f.Level.BlockLv, 20f), "the level was never decided");
        return f;
    }

    [Fact]
    public void Level9TouchingOneBombSetsOffBoth()
    {
        var f = Play(9, false, 0f, -2.4f);
        f.Host.RunSeconds(0.2f);
        Assert.True(f.Hand.GameOver);
        Assert.All(new[] { "Bomb", "Bomb2" }, name =>
        {
            var bomb = f.Find(name).GetComponent<BoomLv9>()!;
            Assert.True(bomb.Khoa, name);
            Assert.True(bomb.BoxPhu!.SceneObject.ActiveInHierarchy, name);
        });
        // One explosion for each bomb: a bomb that stays silent or sounds twice breaks the count.
        Assert.Equal(2, f.Sound.audioSource!.OneShots.Count(s => s.Clip.Name == "explosion"));
    }

    [Fact]
    public void Level10TheSpringBoxPunchesTheHandThatTouchedIt()
    {
        var f = Play(10, false, 1.6f, -3.2f, 1.6f, -1.2f, 2.3f, 0.6f, 0.8f, 2.8f);
        Assert.True(f.Hand.GameOver);
        var fist = f.Find("FistBox").GetComponent<tayDamlv10>()!;
        Assert.True(fist.CheckVa);
        // The punch has to be awaited before the return, since a fist that never left its rest
        // could already meet the second condition. Coming back is tested by exact equality, so the
        // movement must end on posDow itself and not just near it.
        Assert.True(f.Host.RunUntil(() => Vector2.Distance(fist.TayDam!.Position2D, fist.PosUp!.Position2D) < 0.3f, 0.8f), "the fist never punched");
        Assert.True(f.Host.RunUntil(() => fist.TayDam!.Position2D == fist.posDow!.Position2D, 0.3f), "the fist did not come back");
    }

    [Fact]
    public void Level13TouchingTheLaserLightsItsBulb()
    {
        var f = Play(13, false, 0f, 0.6f);
        var lamp = f.Find("Laser").GetComponent<Lazelv13>()!;
        Assert.Same(lamp.spr, lamp.DenBao!.sprite);
        // Unlike the traps of levels 67 and 162 below, the laser loses without the scared
        // presentation.
        Assert.False(f.Level.modelClose);
    }

    [Fact]
    public void Level17TheSnowGunBlowsItsSnowAtTheHand()
    {
        var f = Play(17, false, 3f, -3.4f, 0f, -2.2f, -3f, -0.9f, 0f, 0.4f, 3.3f, 0.3f);
        f.Host.RunSeconds(0.3f);
        Assert.True(f.Hand.GameOver);
        Assert.True(f.Find("Snow").Transform.LocalScale.X > 0.9f);
    }

    [Theory]
    [InlineData(67, false, new[] { 1.15f, -2.4f, 1.15f, -0.6f, 1.2f, 0.7f }, "IceWindow2", "fail_voice3")] // the window cracks
    [InlineData(162, true, new[] { -1.7f, -1.3f }, "Dog", "fail_voice2")]                             // taking the bowl wakes the dog
    public void TheseTrapsLoseWithTheScaredPresentation(int level, bool release, float[] route, string trap, string voice)
    {
        var f = Play(level, release, route);
        Assert.True(f.Hand.GameOver);
        Assert.True(f.Level.modelClose);
        var source = f.Level.levelSound!.audioSource!;
        Assert.True(f.Host.RunUntil(() => source.isPlaying, 3f), "no fail voice");
        Assert.Equal(voice, source.clip!.Name);
        var obj = f.Find(trap);
        // The case is told apart by the component on the trap, not by level number: the window
        // takes this branch, the dog the other.
        if (obj.GetComponent<Cuasobang67>() is { } window)
        {
            Assert.True(window.Check);
            Assert.True(window.Show!.ActiveSelf);
            Assert.False(window.Off!.ActiveSelf);
        }
        else
        {
            Assert.True(f.Find("Awake").ActiveSelf);
            Assert.False(f.Find("Asleep").ActiveSelf);
            f.Host.RunSeconds(3f);
            Assert.False(f.Hand.move, "a hand that lost on the grab does not pull back");
            // Fails only if the target still hangs from the hand; no target, or one with another
            // parent, gives null and passes.
            Assert.Null(f.Hand.target?.Parent == f.Hand.Transform ? f.Hand.target : null);
            // Read after three more seconds, so a fail voice started a second time would show.
            Assert.Equal(1, source.PlayCount);
        }
    }

    [Fact]
    public void Level20TheBombsGoOffDownTheirChainOnly()
    {
        var f = Play(20, false, 2.6f, -4.1f);
        f.Host.RunSeconds(0.2f);
        Assert.True(f.Find("Bomb3").GetComponent<BoomLv9>()!.Khoa);
        Assert.False(f.Find("Bomb").GetComponent<BoomLv9>()!.Khoa);
        Assert.False(f.Find("Bomb2").GetComponent<BoomLv9>()!.Khoa);

        // A new rig, so nothing carries over from the first run. Touched here, the chain takes in
        // all three bombs, while the route before set off Bomb3 alone.
        f = Play(20, false, 1.2f, -3.0f);
        f.Host.RunSeconds(0.2f);
        Assert.All(new[] { "Bomb", "Bomb2", "Bomb3" }, name => Assert.True(f.Find(name).GetComponent<BoomLv9>()!.Khoa, name));
    }

    [Theory]
    [InlineData(20, new[] { -2.3f, -0.6f, -2.3f, 1.3f, -2.4f, 2.4f }, "Head", "Strike")] // the hammer comes down on the hand
    [InlineData(20, new[] { 0.3f, -2.1f }, "Ringing", null)]                            // the alarm rings
    [InlineData(21, new[] { -2.2f, -1.6f }, "Swarm", null)]                             // the bees come out
    public void TouchingATrapSetsItOff(int level, float[] route, string part, string? at)
    {
        var f = Play(level, false, route);
        Assert.True(f.Hand.GameOver);
        var obj = f.Find(part);
        // Without a marker name the part only has to become active; with one, it has to come
        // within 0.05 units of that marker.
        Func<bool> setOff = at == null
            ? () => obj.ActiveInHierarchy
            : () => Vector2.Distance(obj.Transform.Position2D, f.Find(at).Transform.Position2D) < 0.05f;
        // Tried at once, because the trap may have reacted before Play returned, and then for 0.6
        // seconds more.
        Assert.True(setOff() || f.Host.RunUntil(setOff, 0.6f));
    }

    [Fact]
    public void Level21ThePoisonPuffSwellsAndShrinks()
    {
        var f = new LevelRig(21);
        var puff = f.Find("Puff").Transform;
        var sizes = new List<float>();
        // Six samples over 3.6 seconds must catch both a small and a large size, in either order.
        // A change to the puff's timing can make them miss an extreme.
        for (var i = 0; i < 6; i++)
        {
            f.Host.RunSeconds(0.6f);
            sizes.Add(puff.LocalScale.X);
        }
        Assert.True(sizes.Min() < 0.3f && sizes.Max() > 0.9f, string.Join(" ", sizes));
    }

    [Fact]
    public void EveryTrapKindOneLevelTrapAndTheCactusIsInAShippedLevel()
    {
        var kinds = new HashSet<TRAP_ALL>();
        var types = new HashSet<Type>();
        var cacti = 0;
        foreach (var level in LevelCatalog.Shipped())
        {
            var f = new LevelRig(level);
            var root = f.Game.currentLevelPrefab!;
            kinds.UnionWith(root.GetComponentsInChildren<TrapGameEffect>(true).Select(t => t.trap));
            types.UnionWith(root.GetComponentsInChildren<Component>(true).Select(c => c.GetType()));
            // The tag is checked as well as the sprite, so a cactus picture under another tag does
            // not count.
            cacti += root.GetComponentsInChildren<SpriteRenderer>(true).Count(r => r.sprite?.Name == "cactus" && r.SceneObject.Tag == "Player");
        }
        Assert.Empty(Enum.GetValues<TRAP_ALL>().Except(kinds));
        // GetType gives the exact runtime type, so a subclass would not stand in for a listed
        // trap.
        Assert.Empty(new[] { typeof(BoomLv9), typeof(Cho162), typeof(Cuasobang67), typeof(SungTuyetlv17), typeof(tayDamlv10), typeof(Lazelv13) }.Except(types));
        Assert.True(cacti > 0, "no level has a cactus");
    }
}
