/*
 * Builds each trap from plain objects, sets it off, and reads its state back at chosen moments. A
 * trap is set off either by calling HitMe or by placing a collider in its trigger. The bombs, gun,
 * fist and laser run on a bare headless host, which must exist before their objects and is stepped
 * once before the hit. The dog and the ice window decide a level, so they are put into a settled
 * level rig and checked through its level, hand and sound. Run times add up within a test, so
 * changing one wait shifts the later checks.
 */
using System.Numerics;
using Grabline.Engine;
using Grabline.Game.Traps;
using Grabline.LevelForge;

namespace Grabline.Game.Tests.Traps;

/// <summary>The one-level traps: chained bombs, the guard dog, the ice window, the snow gun, the fist and the laser lamp.</summary>
public class SingleTrapTests
{
    /// <summary>
    /// The position is set in world space after parenting, so a child given its parent's
    /// coordinates sits right on top of it.
    /// </summary>
    private static SceneObject Obj(string name, float x = 0, float y = 0, Transform? parent = null)
    {
        var o = new SceneObject(name, parent);
        o.Transform.Position = new Vector3(x, y, 0);
        return o;
    }

    /// <summary>A bomb as its template builds it: picture and trigger on the bomb, the bouncing blast and the hidden blast as children 0 and 1.</summary>
    private static BoomLv9 Bomb(string name, float x)
    {
        var bomb = Obj(name, x);
        bomb.AddComponent<SpriteRenderer>().sprite = Sprite.Get("bomb");
        bomb.AddComponent<CircleCollider>().isTrigger = true;
        var effect = Obj("Effect", x, 0, bomb.Transform);
        effect.Transform.LocalScale = Vector3.Zero;
        Obj("Blast", x, 0, bomb.Transform).SetActive(false);
        // Added last, once the picture, trigger and both children exist. The tests read Effect,
        // BoxPhu, boxme and sprme without setting them, so the component has to find them on this
        // object.
        return bomb.AddComponent<BoomLv9>();
    }

    /// <summary>
    /// Name and tag are separate arguments so that a test can show which of them a trap looks at.
    /// The kinematic body lets the collider take part in trigger contacts without falling.
    /// </summary>
    private static SceneObject Toucher(string name, string tag, float x, float y = 0)
    {
        var hand = Obj(name, x, y);
        hand.Tag = tag;
        hand.AddComponent<RigidBody>().BodyType = RigidBodyType.Kinematic;
        hand.AddComponent<CircleCollider>().radius = 0.3f;
        return hand;
    }

    [Fact]
    public void BombsThatListEachOtherGoOffOnceEach()
    {
        var host = new HeadlessHost(Runtime.Reset());
        var a = Bomb("A", 0);
        var b = Bomb("B", 3);
        var c = Bomb("C", 6);
        a.bomTrum = [b];
        // A and B list each other, so the chain has to stop at bombs that have already gone off. C
        // is listed by B alone, so it shows that the hit is passed on.
        b.bomTrum = [a, c];
        var loner = Bomb("Loner", 9);
        host.Step();

        // The hit and the hand's own contact land in the same frame.
        Toucher("Hand", "Untagged", 0);
        a.HitMe();
        host.Step();
        // Only A was hit, yet all three are locked, have their blast switched on and their own
        // collider off, within this one frame.
        foreach (var bomb in new[] { a, b, c })
        {
            Assert.True(bomb.Khoa, bomb.Name);
            Assert.True(bomb.BoxPhu!.SceneObject.ActiveSelf, bomb.Name);
            Assert.False(bomb.boxme!.Enabled, bomb.Name);
        }
        Assert.False(loner.Khoa);
        Assert.False(loner.BoxPhu!.SceneObject.ActiveSelf);

        // Far enough into the bounce for the scale to pass 0.5. HitMe sets the scale to zero at
        // once, so a repeated explosion would show as a small value after the next step.
        host.RunSeconds(0.25f);
        var mid = a.Effect!.LocalScale.X;
        Assert.True(mid > 0.5f, $"the blast is bouncing out ({mid})");
        b.HitMe(); // a second explosion would restart the bounce from nothing
        a.HitMe();
        host.Step();
        Assert.True(a.Effect.LocalScale.X > 0.5f);
        Assert.Equal(0f, a.sprme!.color.a, 3);
    }

    [Fact]
    public void TheBlastBouncesOutFromNothingAndIsGoneWhenTheBounceEnds()
    {
        var host = new HeadlessHost(Runtime.Reset());
        var bomb = Bomb("A", 0);
        host.Step();
        bomb.Effect!.LocalScale = Vector3.One; // left over from anything: the bounce starts at nothing
        bomb.HitMe();
        Assert.Equal(Vector3.Zero, bomb.Effect.LocalScale);
        // Still nothing at 0.08 seconds, since the bounce begins after a short wait. By 0.28 it
        // has overshot full size, and by 0.43 it is back at zero with its tween finished.
        host.RunSeconds(0.08f);
        Assert.Equal(0f, bomb.Effect.LocalScale.X);
        host.RunSeconds(0.2f);
        Assert.True(bomb.Effect.LocalScale.X > 1f);
        Assert.True(bomb.sprme!.color.a < 0.01f, "the bomb picture has faded");
        host.RunSeconds(0.15f);
        Assert.Equal(Vector3.Zero, bomb.Effect.LocalScale);
        Assert.False(Tweens.IsTweening(bomb.Effect));
    }

    public enum Contact { Bomb, SnowGun, Fist, Laser }

    /// <summary>
    /// The rows cross name and tag: an object called Palm carries the tag Hand and must be ignored,
    /// so a trap that checked the tag instead of the name would fail here.
    /// </summary>
    [Theory]
    [InlineData(Contact.Bomb, "Hand", "Untagged", true)]
    [InlineData(Contact.Bomb, "Palm", "Hand", false)]
    [InlineData(Contact.SnowGun, "Hand", "Untagged", true)]
    [InlineData(Contact.SnowGun, "Palm", "Hand", false)]
    [InlineData(Contact.Fist, "Hand", "Player", true)]
    [InlineData(Contact.Fist, "Palm", "Hand", false)]
    [InlineData(Contact.Laser, "Hand", "Untagged", true)]
    [InlineData(Contact.Laser, "Palm", "Hand", false)]
    public void OnlyAnObjectNamedHandSetsATrapOff(Contact kind, string name, string tag, bool reacts)
    {
        var host = new HeadlessHost(Runtime.Reset());
        // Each trap shows its reaction in a different place, so each case supplies its own test:
        // the lock, the collider switched off, the punch flag or the lamp's changed sprite.
        Func<bool> reacted;
        switch (kind)
        {
            case Contact.Bomb:
                var bomb = Bomb("bomb", 5);
                reacted = () => bomb.Khoa;
                break;
            case Contact.SnowGun:
                var gun = Obj("gun", 5);
                var snow = Obj("snow", 5, 1, gun.Transform);
                snow.Transform.LocalScale = Vector3.Zero;
                var sung = gun.AddComponent<SungTuyetlv17>();
                sung.boxme = gun.AddComponent<BoxCollider>();
                sung.boxme.isTrigger = true;
                sung.tuyet = snow.Transform;
                reacted = () => !sung.boxme.Enabled;
                break;
            case Contact.Fist:
                var fist = FistTrap(5);
                reacted = () => fist.CheckVa;
                break;
            default:
                var laser = Obj("laser", 5);
                laser.AddComponent<BoxCollider>().isTrigger = true;
                var lamp = Obj("lamp", 5, 2).AddComponent<SpriteRenderer>();
                lamp.sprite = Sprite.Get("circle");
                var lazer = laser.AddComponent<Lazelv13>();
                lazer.DenBao = lamp;
                lazer.spr = Sprite.Get("lamp");
                reacted = () => lamp.sprite == lazer.spr;
                break;
        }
        // The trap gets a frame of its own before the toucher appears, so the contact is a fresh
        // one.
        host.Step();
        Toucher(name, tag, 5);
        // Long enough for the contact to be reported, and short enough that the fist has not
        // finished its punch and cleared CheckVa.
        host.RunSeconds(0.1f);
        Assert.Equal(reacts, reacted());
    }

    private static tayDamlv10 FistTrap(float x)
    {
        var box = Obj("SpringBox", x);
        box.AddComponent<BoxCollider>().isTrigger = true;
        var trap = box.AddComponent<tayDamlv10>();
        // The fist starts at the rest point and the upper point is 2 above it, so the fist's
        // height alone tells how far the punch has come.
        trap.posDow = Obj("Rest", x, 0, box.Transform).Transform;
        trap.PosUp = Obj("Up", x, 2, box.Transform).Transform;
        trap.TayDam = Obj("Fist", x, 0, box.Transform).Transform;
        return trap;
    }

    [Fact]
    public void TheFistPunchesHalfASecondAfterAHitComesBackAndIsBlindUntilThen()
    {
        var host = new HeadlessHost(Runtime.Reset());
        var trap = FistTrap(0);
        host.Step();
        trap.HitMe();
        Assert.True(trap.CheckVa);
        Assert.False(trap.boxme!.Enabled);

        // Time since the first hit runs 0.3, 0.6, 0.67, 0.72. The fist is still at rest at 0.3, up
        // at 0.6, on its way back at 0.67, and home and armed again at 0.72.
        host.RunSeconds(0.3f);
        trap.HitMe(); // touched again mid-punch: no restart
        Assert.Equal(0f, trap.TayDam!.Position.Y, 3);
        // Had the hit at 0.3 restarted the half-second wait, the fist would still be at rest here.
        host.RunSeconds(0.3f);
        Assert.Equal(2f, trap.TayDam.Position.Y, 1);
        trap.HitMe();
        host.RunSeconds(0.07f);
        Assert.False(trap.boxme.Enabled, "still blind while the fist comes back");
        Assert.True(trap.CheckVa);
        host.RunSeconds(0.05f);
        Assert.Equal(0f, trap.TayDam.Position.Y, 3);
        Assert.True(trap.boxme.Enabled);
        Assert.False(trap.CheckVa);

        trap.HitMe(); // armed again: the next touch punches again
        host.RunSeconds(0.6f);
        Assert.True(trap.TayDam.Position.Y > 1f);
    }

    [Fact]
    public void TheSnowGunGoesQuietAndBlowsItsSnowOutOnEveryHit()
    {
        var host = new HeadlessHost(Runtime.Reset());
        var gun = Obj("gun");
        var snow = Obj("snow", 0, 1, gun.Transform);
        snow.Transform.LocalScale = Vector3.Zero;
        var sung = gun.AddComponent<SungTuyetlv17>();
        sung.boxme = gun.AddComponent<BoxCollider>();
        sung.tuyet = snow.Transform;
        host.Step();
        sung.HitMe();
        host.RunSeconds(0.25f);
        Assert.False(sung.boxme.Enabled);
        Assert.Equal(new Vector3(0.98f, 0.95f, 0f), snow.Transform.LocalScale);
        // Shrunk by hand so that the second hit has to grow the snow again. The collider is
        // already off by then, which does not stop a direct HitMe.
        snow.Transform.LocalScale = Vector3.Zero;
        sung.HitMe();
        host.RunSeconds(0.25f);
        Assert.Equal(0.98f, snow.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void TheDogEndsTheLevelScaredOnceAndIgnoresTheNextHit()
    {
        var f = new LevelRig(1);
        f.Settle();
        var dogObj = Obj("Dog", 3, 3, f.Game.currentLevelPrefab!.Transform);
        var sleeping = dogObj.AddComponent<SpriteRenderer>();
        var awake = Obj("Awake", 3, 3, dogObj.Transform);
        awake.SetActive(false);
        var bowl = Obj("Bowl", 3, 3, dogObj.Transform);
        var dog = dogObj.AddComponent<Cho162>();
        dog.hand = f.Hand;
        dog.sprme = sleeping;
        // Both lists hold a null entry, so the dog has to skip gaps while it shows and hides the
        // rest.
        dog.Show = [null, awake];
        dog.Off = [bowl, null];

        dog.HitMe();
        Assert.True(f.Level.modelClose);
        Assert.True(f.Level.BlockLv);
        Assert.True(f.Hand.GameOver);
        Assert.False(sleeping.Enabled);
        Assert.True(awake.ActiveSelf);
        Assert.False(bowl.ActiveSelf);

        // Switched off by hand, because a second hit that ran its course would switch it on again.
        awake.SetActive(false);
        dog.HitMe();
        Assert.False(awake.ActiveSelf);
        // The voice comes later than the hit, so this waits up to three seconds for the screen
        // state to be None and the sound to be playing before reading the clip.
        Assert.True(f.Host.RunUntil(() => f.Ui.currentState == UIController.State.None && f.Level.levelSound!.audioSource!.isPlaying, 3f));
        Assert.Equal("fail_voice2", f.Level.levelSound!.audioSource!.clip!.Name);
    }

    [Theory]
    [InlineData(true, true, "fail_voice3")]   // the scared loss, with the third voice
    [InlineData(true, false, "fail_voice")]   // the normal loss: the third voice is chosen but never heard
    [InlineData(false, true, null)]           // no hand: the window breaks, the level goes on
    public void TheIceWindowBreaksOnceAndLosesWithTheThirdVoice(bool withHand, bool checkThua, string? voice)
    {
        var f = new LevelRig(1);
        f.Settle();
        var window = Obj("IceWindow", 3, 3, f.Game.currentLevelPrefab!.Transform);
        var pane = Obj("Pane", 3, 3, window.Transform);
        var cracks = Obj("Cracks", 3, 3, window.Transform);
        cracks.SetActive(false);
        var ice = window.AddComponent<Cuasobang67>();
        ice.Show = cracks;
        ice.Off = pane;
        ice.loa = f.Level.levelSound;
        ice.checkThua = checkThua;
        // Without a hand there is nobody to lose the level, so neither BlockLv nor modelClose may
        // be set, though the pane still breaks.
        ice.hand = withHand ? f.Hand : null;

        ice.HitMe();
        Assert.True(cracks.ActiveSelf);
        Assert.False(pane.ActiveSelf);
        // The third voice is chosen in every row, even where it is not the one heard or nothing
        // plays at all.
        Assert.True(f.Level.levelSound!.CheckSound3);
        Assert.Equal(withHand, f.Level.BlockLv);
        Assert.Equal(withHand && checkThua, f.Level.modelClose);

        cracks.SetActive(false);
        ice.HitMe();
        Assert.False(cracks.ActiveSelf);
        f.Host.RunSeconds(1f);
        var source = f.Level.levelSound.audioSource!;
        // A source that is not playing counts as null, which is what the row without a hand
        // expects.
        Assert.Equal(voice, source.isPlaying ? source.clip?.Name : null);
    }
}
