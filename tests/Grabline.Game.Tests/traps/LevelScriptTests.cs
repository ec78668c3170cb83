/*
 * Drives four small components through the moment that triggers each: the first frame for
 * BayChuotLV200, and being shown for SetAnimationLv68, GoiAmThuaThree and ImpactPlayAudio. Tests
 * build the objects in code on a freshly reset runtime, fill in the fields, then step the host or
 * switch the object on. An object that reacts to being shown is made inactive before its component
 * is added, so that adding it does not already count as a showing.
 */
using Grabline.Engine;
using Grabline.Game.Traps;

namespace Grabline.Game.Tests.Traps;

/// <summary>The small level scripts: hiding pictures at the start, animations on showing, the third fail voice, the impact sound.</summary>
public class LevelScriptTests
{
    private readonly HeadlessHost host = new(Runtime.Reset());

    [Theory]
    [InlineData(new[] { "mouse", "mouse" }, new[] { false, false })]
    [InlineData(new[] { "hole", "mouse", "cheese" }, new[] { true, false, true })]
    [InlineData(new[] { "hole", "hole" }, new[] { true, true })]
    public void OnlyThePicturesShowingTheGivenOneAreHiddenAtTheStart(string[] pictures, bool[] shown)
    {
        var script = new SceneObject("script").AddComponent<BayChuotLV200>();
        script.sprSoSanh = Sprite.Get("mouse");
        // Each picture gets its sprite from a lookup of its own, so the script has to recognise
        // "mouse" across separate lookups. The null at the end is an empty slot that it must pass
        // over.
        script.BayChuotOff = pictures.Select(p =>
        {
            var r = new SceneObject(p).AddComponent<SpriteRenderer>();
            r.sprite = Sprite.Get(p);
            return (SpriteRenderer?)r;
        }).Append(null).ToArray();
        host.Step();
        // Take leaves out the null slot, and the rest pair up by index: hole, mouse, cheese gives
        // shown, hidden, shown.
        Assert.Equal(shown, script.BayChuotOff.Take(pictures.Length).Select(r => r!.SceneObject.ActiveSelf));
    }

    [Fact]
    public void EveryShowingRestartsTheFiguresAnimationsFromTheBeginning()
    {
        var boy = Resources.Instantiate("Figures/Boy", null).GetComponent<SkeletonAnimation>()!;
        var cat = Resources.Instantiate("Figures/Cat", null).GetComponent<SkeletonAnimation>()!;
        var cue = new SceneObject("cue");
        cue.SetActive(false);
        var script = cue.AddComponent<SetAnimationLv68>();
        script.Chay = [boy, cat];
        script.nameAnim = ["cheer", "scared"];
        // Frames that pass while the cue is hidden must leave the figures in "idle".
        host.Frames(3);
        Assert.Equal("idle", boy.AnimationState.Current?.Name);

        cue.SetActive(true);
        host.RunSeconds(0.2f);
        Assert.Equal("cheer", boy.AnimationState.Current?.Name);
        Assert.Equal("scared", cat.AnimationState.Current?.Name);
        Assert.False(boy.loop);
        Assert.False(boy.AnimationState.Current!.Loop);
        // After 0.2 s the animation has moved on, which gives the restart below a position to
        // return from.
        Assert.True(boy.AnimationState.Current.Time > 0.1f);

        // Off and on again with no frame between, so a time of exactly 0 shows that the restart
        // happens during the activation itself.
        cue.SetActive(false);
        cue.SetActive(true);
        Assert.Equal(0f, boy.AnimationState.Current!.Time);
        Assert.Equal(0f, cat.AnimationState.Current!.Time);
    }

    [Theory]
    [InlineData(false, "fail_voice2")]
    [InlineData(true, "fail_voice3")]
    public void TheAlternativeFailSoundIsTheThirdOnlyOnceTheScriptIsShown(bool shown, string expected)
    {
        SectionSettings.SoundEnable = true;
        var level = new SceneObject("level");
        var source = level.AddComponent<AudioSource>();
        var sound = level.AddComponent<LevelSound>();
        sound.audioSource = source;
        sound.sfxFail = AudioClip.Get("fail_voice");
        sound.sfxFail2 = AudioClip.Get("fail_voice2");
        sound.sfxFail3 = AudioClip.Get("fail_voice3");
        var cue = new SceneObject("cue", level.Transform);
        cue.SetActive(false);
        cue.AddComponent<GoiAmThuaThree>().amthanh = sound;
        host.Step();
        // Being shown is what swaps the alternative sound from the second voice to the third; the
        // plain fail sound must stay the same in both rows.
        cue.SetActive(shown);
        host.Step();

        sound.PlayFailSound2();
        Assert.Equal(expected, source.clip?.Name);
        sound.PlayFailSound();
        Assert.Equal("fail_voice", source.clip?.Name);
    }

    [Theory]
    [InlineData(0, "chime", true, "trap_touch")]
    [InlineData(0, null, true, "trap_touch")]
    [InlineData(3, "chime", true, "chime")]
    [InlineData(0, "chime", false, null)]
    [InlineData(3, "chime", false, null)]
    public void TheImpactPlaysTheTrapTouchSoundUnlessItHasAClipOfItsOwn(int id, string? clip, bool soundOn, string? expected)
    {
        // With sound off nothing may be queued, whichever clip would have been chosen.
        SectionSettings.SoundEnable = soundOn;
        var manager = new SceneObject("sound").AddComponent<SoundManager>();
        manager.audioSource = manager.SceneObject.AddComponent<AudioSource>();
        manager.touchTrap = AudioClip.Create("trap_touch", 0.4f);
        var impact = new SceneObject("Impact");
        impact.SetActive(false);
        var audio = impact.AddComponent<ImpactPlayAudio>();
        // The id makes the choice, not the presence of a clip: with id 0 the manager's touch sound
        // plays even though "chime" is set, and with id 3 "chime" plays.
        audio.id = id;
        audio.soundPlay = clip == null ? null : AudioClip.Create(clip, 0.4f);
        // The impact holds no reference to the manager here, so the manager is given a frame to
        // start before the impact is shown.
        host.Step();

        impact.SetActive(true);
        // Read straight after the activation without a step, so the sound has to be requested
        // while the object is being switched on.
        Assert.Equal(expected == null ? [] : [expected], manager.audioSource.OneShots.Select(s => s.Clip.Name));
        impact.SetActive(false);
        impact.SetActive(true);
        // Each showing adds one more sound, so two showings give 2, or 0 with sound off.
        Assert.Equal(expected == null ? 0 : 2, manager.audioSource.OneShots.Count);
    }
}
