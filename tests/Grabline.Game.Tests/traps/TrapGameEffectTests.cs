/*
 * Runs TrapGameEffect in a headless engine and checks what each tested kind does over simulated
 * time. Trap builds a configured trap and advances one step; after that a test calls HitMe or lets
 * a collider touch the trap, moves the clock with RunSeconds and reads the scene. SWITCHSPRITE,
 * SETANI, ACTIVECONTAC and TRAPSCALE act from the start without a hit, while TRAPMOVE, BAODONG and
 * ACTIVE wait for one.
 */
using System.Numerics;
using Grabline.Engine;
using Grabline.Game.Traps;

namespace Grabline.Game.Tests.Traps;

public class TrapGameEffectTests
{
    /// <summary>
    /// xUnit creates a new instance per test case, so every case begins with a reset runtime and
    /// its own host.
    /// </summary>
    private readonly HeadlessHost host = new(Runtime.Reset());

    /// <summary>
    /// Pass obj when the trap needs children, a collider or a starting scale, because those must
    /// exist before the first step.
    /// </summary>
    private TrapGameEffect Trap(TRAP_ALL kind, Action<TrapGameEffect>? setup = null, SceneObject? obj = null)
    {
        obj ??= new SceneObject("trap");
        var trap = obj.AddComponent<TrapGameEffect>();
        trap.trap = kind;
        // The fields are filled in before the step below, since the kinds that act from the start
        // read them there.
        setup?.Invoke(trap);
        host.Step();
        return trap;
    }

    private static Transform Point(string name, float x, float y)
    {
        var p = new SceneObject(name);
        p.Transform.Position = new Vector3(x, y, 0);
        return p.Transform;
    }

    [Fact]
    public void AStrikeGoesOutAndBackAndIgnoresHitsUntilItIsBack()
    {
        var blade = Point("blade", 0, 0);
        var trap = Trap(TRAP_ALL.TRAPMOVE, t =>
        {
            t.speed = 0.5f;
            t.objMove = [blade];
            t.pos1 = [Point("out", 2, 0)];
            t.pos2 = [Point("rest", 0, 0)];
        });

        trap.HitMe();
        // With speed 0.5 the blade is at its far point after 0.55 s, on its way back at 0.85 s and
        // home by 1.15 s.
        host.RunSeconds(0.55f);
        Assert.Equal(2f, blade.Position.X, 2);
        trap.HitMe(); // ignored: the strike is still running
        host.RunSeconds(0.3f);
        Assert.True(blade.Position.X < 2f, "on its way back");
        host.RunSeconds(0.3f);
        Assert.Equal(0f, blade.Position.X, 2);
        Assert.False(trap.Block);

        // A second full strike shows that the block is released and not merely reported as false.
        trap.HitMe();
        host.RunSeconds(0.55f);
        Assert.Equal(2f, blade.Position.X, 2);
    }

    [Fact]
    public void AStrikeWithNothingToMoveStillBlocksForItsWholeLength()
    {
        var trap = Trap(TRAP_ALL.TRAPMOVE, t => t.speed = 0.5f);
        trap.HitMe();
        // Block still holds at 1.05 s and is gone at 1.15 s, so the length comes from speed and
        // not from the blades that move.
        host.RunSeconds(1.05f);
        Assert.True(trap.Block);
        host.RunSeconds(0.1f);
        Assert.False(trap.Block);
    }

    [Fact]
    public void TheSpriteBlinkStartsWithTheFirstSpriteAndAlternates()
    {
        var renderer = new SceneObject("r").AddComponent<SpriteRenderer>();
        var a = Sprite.Get("circle");
        var b = Sprite.Get("crown");
        // A third sprite is set first, so finding the first one after the step proves that the
        // trap put it there.
        renderer.sprite = Sprite.Get("icon_heart");
        Trap(TRAP_ALL.SWITCHSPRITE, t => { t.Sprme = renderer; t.spr1 = a; t.spr2 = b; t.speed = 0.5f; });
        Assert.Same(a, renderer.sprite);
        // With speed 0.5 the sprite changes just before 0.51 s and changes back before 1.01 s.
        host.RunSeconds(0.51f);
        Assert.Same(b, renderer.sprite);
        host.RunSeconds(0.5f);
        Assert.Same(a, renderer.sprite);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheAlarmSwitchesTheSpriteAndShowsTheFirstChildIfThereIsOne(bool withChild)
    {
        var obj = new SceneObject("trap");
        SceneObject? alarm = null;
        if (withChild)
        {
            // The child is parented and hidden before the trap is added, so only the hit can have
            // made it visible.
            alarm = new SceneObject("alarm", obj.Transform);
            alarm.SetActive(false);
        }
        var renderer = obj.AddComponent<SpriteRenderer>();
        var lit = Sprite.Get("crown");
        var trap = Trap(TRAP_ALL.BAODONG, t => { t.Sprme = renderer; t.spr1 = lit; }, obj);
        trap.HitMe();
        Assert.Same(lit, renderer.sprite);
        Assert.Equal(alarm, trap.BoxBaoDong);
        // Without a child this passes trivially; the line above then checks that BoxBaoDong is
        // null.
        Assert.True(alarm?.ActiveSelf ?? true);
    }

    [Fact]
    public void TheBlinkingAlarmTogglesItsFirstChildAndDoesNothingWithoutOne()
    {
        var obj = new SceneObject("trap");
        var lamp = new SceneObject("lamp", obj.Transform);
        Trap(TRAP_ALL.ACTIVECONTAC, t => t.speed = 0.2f, obj);
        // The lamp was created active, so the first step has already switched it off; the next
        // toggle comes after 0.2 s.
        Assert.False(lamp.ActiveSelf);
        host.RunSeconds(0.21f);
        Assert.True(lamp.ActiveSelf);

        var lonely = Trap(TRAP_ALL.ACTIVECONTAC, t => t.speed = 0.2f);
        // Running past two intervals shows that the blink copes with having no child to toggle.
        host.RunSeconds(0.5f);
        Assert.Null(lonely.BoxBaoDong);
    }

    [Fact]
    public void ShowAndHideRunOnTheirOwnDelaysOnTheGameController()
    {
        // ACTIVE runs its delays on this controller, so it has to be in the scene before the hit.
        new SceneObject("Game").AddComponent<GameController>();
        var shown = new SceneObject("shown");
        shown.SetActive(false);
        var hidden = new SceneObject("hidden");
        var trap = Trap(TRAP_ALL.ACTIVE, t =>
        {
            t.delayShowObj = 0.5f;
            t.delayOffObj = 0.2f;
            // One list has its null first and the other last, so a null must be skipped without
            // ending the loop or throwing.
            t.objectShow = [null, shown];
            t.objectOff = [hidden, null];
        });
        trap.HitMe();
        SceneObject.Destroy(trap.SceneObject); // the delays belong to the game controller
        host.RunSeconds(0.25f);
        Assert.False(hidden.ActiveSelf);
        Assert.False(shown.ActiveSelf);
        // The clock now stands at 0.55 s. Delays run one after the other would show the object
        // only at 0.7 s, so this also proves that both count from the hit.
        host.RunSeconds(0.3f);
        Assert.True(shown.ActiveSelf);
    }

    /// <summary>
    /// A trap starting at scale 0 grows to ScaleToTrap, here 2; one starting at 1 shrinks to 0
    /// instead, whatever ScaleToTrap says.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f)]
    [InlineData(1f, 0f)]
    public void ThePulseGrowsFromZeroAndShrinksFromAnyOtherScale(float start, float expected)
    {
        var obj = new SceneObject("trap");
        obj.Transform.LocalScale = new Vector3(start, start, 1);
        Trap(TRAP_ALL.TRAPSCALE, t => { t.ScaleToTrap = 2f; t.speed = 5f; }, obj);
        host.RunSeconds(1.05f);
        Assert.Equal(expected, obj.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void SetAniStartsEachFigureOnceWithoutLooping()
    {
        var figure = new SceneObject("fig").AddComponent<SkeletonAnimation>();
        Trap(TRAP_ALL.SETANI, t => { t.Chay = [figure]; t.nameAnim = ["cry"]; });
        Assert.Equal("cry", figure.AnimationState.Current!.Name);
        Assert.False(figure.AnimationState.Current.Loop);
        // The component's own loop flag is checked as well as the playing entry, as the two are
        // separate values.
        Assert.False(figure.loop);
    }

    /// <summary>
    /// The first case has the right name and no tag, the second the right tag and another name, so
    /// only the name can decide.
    /// </summary>
    [Theory]
    [InlineData("Hand", "Untagged", true)]
    [InlineData("Palm", "Hand", false)]
    public void OnlyAnObjectNamedHandSetsTheTrapOff(string name, string tag, bool strikes)
    {
        var blade = Point("blade", 0, 0);
        var obj = new SceneObject("trap");
        obj.Transform.Position = new Vector3(5, 0, 0);
        var box = obj.AddComponent<BoxCollider>();
        box.isTrigger = true;
        var trap = Trap(TRAP_ALL.TRAPMOVE, t =>
        {
            // A strike at speed 1 is still running 0.1 s after contact, which lets Block tell
            // whether it began.
            t.speed = 1f;
            t.objMove = [blade];
            t.pos1 = [Point("out", 2, 0)];
            t.pos2 = [Point("rest", 0, 0)];
        }, obj);

        var hand = new SceneObject(name) { Tag = tag };
        hand.AddComponent<RigidBody>().BodyType = RigidBodyType.Kinematic;
        hand.AddComponent<CircleCollider>().radius = 0.3f;
        hand.Transform.Position = new Vector3(5, 0, 0);
        host.RunSeconds(0.1f);
        Assert.Equal(strikes, trap.Block);
    }

    [Theory]
    [InlineData(TRAP_ALL.SWITCHSPRITE)]
    [InlineData(TRAP_ALL.SETANI)]
    [InlineData(TRAP_ALL.ACTIVECONTAC)]
    [InlineData(TRAP_ALL.TRAPSCALE)]
    public void KindsWithoutAHitReactionIgnoreHits(TRAP_ALL kind)
    {
        var renderer = new SceneObject("r").AddComponent<SpriteRenderer>();
        var blade = Point("blade", 0, 0);
        var shown = new SceneObject("shown");
        shown.SetActive(false);
        new SceneObject("Game").AddComponent<GameController>();
        // The setup also fills the fields that TRAPMOVE, BAODONG and ACTIVE react with, so a hit
        // handled by the wrong kind would show up in one of the assertions below.
        var trap = Trap(kind, t =>
        {
            t.Sprme = renderer;
            t.spr1 = Sprite.Get("crown");
            // At speed 10 no blink falls due within the half second, and a strike started by
            // mistake would still be blocking at the end.
            t.speed = 10f;
            t.objMove = [blade];
            t.pos1 = [Point("out", 2, 0)];
            t.pos2 = [blade];
            t.objectShow = [shown];
        });
        // Taken after the first step, because SWITCHSPRITE has already put its first sprite in
        // place by then.
        var sprite = renderer.sprite;
        trap.HitMe();
        host.RunSeconds(0.5f);
        Assert.False(trap.Block);
        Assert.Equal(0f, blade.Position.X);
        Assert.False(shown.ActiveSelf);
        Assert.Same(sprite, renderer.sprite);
    }
}
