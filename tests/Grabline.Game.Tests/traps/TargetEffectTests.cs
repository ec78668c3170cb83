/*
 * Checks a component whose target field selects what HitMe does: sweep up objects, show and hide
 * things, switch colliders off, change a sprite or spawn a copy. The Target helper makes the
 * component, lets the test fill in its fields, and steps one frame before the hit. The sweeping
 * tests add a hand whose GameOver flag is the result: the hit sets it, and collecting enough
 * targets clears it.
 */
using System.Numerics;
using Grabline.Engine;
using Grabline.Game.Traps;

namespace Grabline.Game.Tests.Traps;

public class TargetEffectTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each one starts from a
    /// freshly reset runtime.
    /// </summary>
    private readonly HeadlessHost host = new(Runtime.Reset());

    private TargetEffect Target(TARGET_ALL kind, Action<TargetEffect>? setup = null)
    {
        var obj = new SceneObject("target");
        var effect = obj.AddComponent<TargetEffect>();
        effect.target = kind;
        // Setup runs before the first frame, so colliders added here are present when the
        // component starts. The tests rely on that when they read boxme and BoxMeAll without
        // setting them.
        setup?.Invoke(effect);
        host.Step();
        return effect;
    }

    /// <summary>A sleeping hand: only its flag is read and written here.</summary>
    private static DragHand Hand()
    {
        var obj = new SceneObject("Hand");
        obj.SetActive(false);
        return obj.AddComponent<DragHand>();
    }

    private static SceneObject Loose(string name, float x)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = new Vector3(x, 0, 0);
        // With radii of 0.2 here and 0.3 on the sweeper, contact needs a distance under 0.5.
        // Targets stand 2 apart, so one stop touches one target.
        obj.AddComponent<CircleCollider>().radius = 0.2f;
        return obj;
    }

    /// <summary>The carried sweeper: a trigger on a kinematic body, switched off as the hand does on the grab.</summary>
    private TargetEffect Sweeper(int toCollect, DragHand hand)
    {
        var effect = Target(TARGET_ALL.TARGET47, t =>
        {
            t.nbtargetWin = toCollect;
            t.Hand = hand;
            t.SceneObject.AddComponent<RigidBody>().BodyType = RigidBodyType.Kinematic;
            var box = t.SceneObject.AddComponent<CircleCollider>();
            box.radius = 0.3f;
            box.isTrigger = true;
        });
        effect.boxme!.Enabled = false;
        return effect;
    }

    private void SweepTo(TargetEffect sweeper, float x)
    {
        sweeper.Transform.Position = new Vector3(x, 0, 0);
        // Gives physics time to report the contact before the sweeper is moved on; without it a
        // stop could be passed over.
        host.RunSeconds(0.1f);
    }

    /// <summary>
    /// Columns are the number to collect, the number swept and whether the level stays lost.
    /// Reaching or passing the number wins, but a number of 0 is not met by sweeping one.
    /// </summary>
    [Theory]
    [InlineData(2, 2, false)]
    [InlineData(2, 1, true)]
    [InlineData(2, 3, false)]
    [InlineData(0, 1, true)]
    public void TheLevelIsWonOnlyWhenTheCarriedTargetSweptUpEnough(int toCollect, int swept, bool lost)
    {
        var hand = Hand();
        var sweeper = Sweeper(toCollect, hand);
        var others = Enumerable.Range(1, swept).Select(i => Loose("target", i * 2f)).ToList();
        sweeper.HitMe();
        // The hit alone counts as a loss and switches the collider back on; the sweeping that
        // follows has to undo the loss.
        Assert.True(hand.GameOver);
        Assert.True(sweeper.boxme!.Enabled);
        for (var i = 1; i <= swept; i++)
        {
            SweepTo(sweeper, i * 2f);
        }
        Assert.Equal(swept, sweeper.demtarget);
        Assert.Equal(lost, hand.GameOver);
        Assert.All(others, o => Assert.True(o.IsDestroyed));
    }

    [Fact]
    public void OnlyObjectsNamedTargetAreSweptAndOnlyAfterTheHit()
    {
        var hand = Hand();
        var sweeper = Sweeper(1, hand);
        // Switched on by hand so that the early target really is touched. It must survive because
        // the hit has not come yet, not because the collider is off.
        sweeper.boxme!.Enabled = true;
        var early = Loose("target", 2f);
        var rock = Loose("rock", 4f);
        SweepTo(sweeper, 2f);
        sweeper.HitMe();
        // The move happens before the next step, so the early target is out of reach by the time
        // sweeping is active, and only the rock is touched.
        SweepTo(sweeper, 4f);
        Assert.Equal(0, sweeper.demtarget);
        Assert.False(early.IsDestroyed);
        Assert.False(rock.IsDestroyed);
        Assert.True(hand.GameOver);
    }

    [Fact]
    public void AnObjectSweptByTwoOfItsCollidersCountsOnce()
    {
        var hand = Hand();
        // Two are needed and only one object is there. Counting each of its colliders would reach
        // 2 and wrongly clear GameOver.
        var sweeper = Sweeper(2, hand);
        var twin = Loose("target", 2f);
        twin.AddComponent<BoxCollider>().size = new Vector2(0.3f, 0.3f);
        sweeper.HitMe();
        SweepTo(sweeper, 2f);
        Assert.Equal(1, sweeper.demtarget);
        Assert.True(hand.GameOver);
    }

    [Fact]
    public void ActiveShowsHidesAndAnimatesSkippingUnnamedAnimations()
    {
        var shown = new SceneObject("shown");
        shown.SetActive(false);
        var hidden = new SceneObject("hidden");
        var ghost = new SceneObject("ghost").AddComponent<SkeletonAnimation>();
        // Starts both inactive and fully transparent, so showing it has to restore the alpha as
        // well as switch the object on.
        ghost.Alpha = 0f;
        ghost.SceneObject.SetActive(false);
        var gone = new SceneObject("gone").AddComponent<SkeletonAnimation>();
        var first = new SceneObject("a").AddComponent<SkeletonAnimation>();
        var second = new SceneObject("b").AddComponent<SkeletonAnimation>();
        var effect = Target(TARGET_ALL.ACTIVE, t =>
        {
            t.objectShow = [shown];
            t.objectOff = [hidden];
            t.skeletonShow = [ghost];
            t.skeletonOff = [gone];
            // Skeletons and names pair up by index: the missing skeleton with "cheer" is skipped,
            // the empty name leaves the first one as it was, and only the second plays "cry", once
            // and without looping.
            t.skeSetAnim = [null, first, second];
            t.nameAnim = ["cheer", "", "cry"];
        });
        var before = first.AnimationState.Current?.Name;
        effect.HitMe();
        Assert.True(shown.ActiveSelf);
        Assert.False(hidden.ActiveSelf);
        Assert.True(ghost.SceneObject.ActiveSelf);
        Assert.Equal(1f, ghost.Alpha);
        Assert.False(gone.SceneObject.ActiveSelf);
        Assert.Equal(before, first.AnimationState.Current?.Name);
        Assert.Equal("cry", second.AnimationState.Current!.Name);
        Assert.False(second.AnimationState.Current.Loop);
    }

    [Fact]
    public void OffBoxSwitchesOffEveryColliderAndDoiAnhChangesTheSprite()
    {
        var off = Target(TARGET_ALL.OFFBOX, t =>
        {
            t.SceneObject.AddComponent<CircleCollider>();
            t.SceneObject.AddComponent<BoxCollider>();
        });
        off.HitMe();
        Assert.Equal(2, off.BoxMeAll.Length);
        Assert.All(off.BoxMeAll, b => Assert.False(b.Enabled));

        var renderer = new SceneObject("r").AddComponent<SpriteRenderer>();
        var sprite = Sprite.Get("crown");
        var swap = Target(TARGET_ALL.DOIANH, t => { t.Sprme = renderer; t.spr = sprite; });
        swap.HitMe();
        Assert.Same(sprite, renderer.sprite);
    }

    [Fact]
    public void InsTargetSpawnsACopyOfATemplateObjectInItsPlaceEachHit()
    {
        var parent = new SceneObject("parent");
        var original = Resources.Instantiate("Common/Backdrop", parent.Transform);
        original.Transform.Position = new Vector3(1, 2, 0);
        var effect = Target(TARGET_ALL.INSTARGET, t => t.objIns = original);
        effect.HitMe();
        effect.HitMe();
        // Leaves out the original, so two hits must give two new children under the same parent,
        // at the original's position.
        var copies = parent.Transform.Children.Where(c => c.SceneObject != original).ToList();
        Assert.Equal(2, copies.Count);
        Assert.All(copies, c => Assert.Equal(new Vector3(1, 2, 0), c.Position));

        Target(TARGET_ALL.INSTARGET).HitMe(); // nothing to copy: nothing happens
    }
}
