/*
 * Runs SoundManager and LevelSound on a headless scene whose clock moves only as the host steps.
 * Manager builds a sound manager with its effect and music sources, and Watch samples the music's
 * volume and clip after each frame, so the fade tests can compare points on the curve with
 * expected values. The sound switches are static settings, so they are written before the
 * components that use them are created. The level's voices are tested separately, by looking at
 * which source plays which clip.
 */
using Grabline.Engine;

namespace Grabline.Game.Tests.Audio;

/// <summary>The sound manager's music changes, dip and slide sound, and a level's own five voices.</summary>
public class SoundTests
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so each one begins on a reset runtime.
    /// </summary>
    private readonly HeadlessHost host = new(Runtime.Reset());

    /// <summary>
    /// Thirty seconds outlasts each run in these tests, so a clip does not reach its end half way
    /// through a fade.
    /// </summary>
    private static List<AudioClip> Clips(params string[] names) => names.Select(n => AudioClip.Create(n, 30f)).ToList();

    private SoundManager Manager(bool music = true)
    {
        SectionSettings.MusicEnable = music;
        SectionSettings.SoundEnable = true;
        var o = new SceneObject("Sound");
        var manager = o.AddComponent<SoundManager>();
        manager.audioSource = o.AddComponent<AudioSource>();
        manager.backgroundSound = o.AddComponent<AudioSource>();
        manager.backgroundSound.loop = true;
        // One frame passes before the manager is handed out, so its components have started by the
        // first call.
        host.Step();
        return manager;
    }

    /// <summary>Runs <paramref name="seconds"/> and gives the music's (time, volume, clip) after every frame.</summary>
    private List<(double Time, float Volume, string? Clip)> Watch(SoundManager manager, float seconds)
    {
        // Times are counted from the call to Watch. Samples are taken after a step, so the first
        // lies one frame in and the last lies at or just past the requested length, which makes it
        // the end state.
        var start = host.Scene.Clock.Time;
        var seen = new List<(double, float, string?)>();
        while (host.Scene.Clock.Time - start < seconds)
        {
            host.Step();
            seen.Add((host.Scene.Clock.Time - start, manager.backgroundSound!.volume, manager.backgroundSound.clip?.Name));
        }
        return seen;
    }

    [Fact]
    public void AMusicChangeFadesDownForASecondSwapsAndFadesBackUp()
    {
        var manager = Manager();
        manager.PlayBackgroundSound(Clips("home"));
        Assert.Equal("home", manager.backgroundSound!.clip?.Name);
        Assert.True(manager.backgroundSound.IsClipPlaying, "the first music starts at once");
        Assert.Equal(1f, manager.backgroundSound.volume);

        manager.PlayBackgroundSound(Clips("game"));
        var seen = Watch(manager, 2.1f);
        // Samples between 0.98 and 1.02 seconds are left unjudged, because the clip is swapped
        // around then and frame rounding decides the exact one.
        var down = seen.Where(s => s.Time < 0.98).ToList();
        Assert.All(down, s => Assert.Equal("home", s.Clip));
        // Zip pairs each sample with the next one; equal neighbours are allowed, a rise is not.
        Assert.True(down.Zip(down.Skip(1)).All(p => p.Second.Volume <= p.First.Volume), "falls steadily");
        // Half way through a one-second fade the volume is 1 - 0.5 = 0.5, with 0.05 to spare for
        // frame steps.
        Assert.InRange(seen.First(s => s.Time >= 0.5).Volume, 0.45f, 0.55f);
        var up = seen.Where(s => s.Time > 1.02).ToList();
        Assert.All(up, s => Assert.Equal("game", s.Clip));
        Assert.InRange(seen.First(s => s.Time >= 1.5).Volume, 0.45f, 0.55f);
        Assert.Equal(1f, seen[^1].Volume);
        Assert.True(manager.backgroundSound.IsClipPlaying);
    }

    [Fact]
    public void ASecondChangeHalfWayCancelsTheFirstBeforeItsSwap()
    {
        var manager = Manager();
        manager.PlayBackgroundSound(Clips("home"));
        manager.PlayBackgroundSound(Clips("list"));
        // Half a second is before the swap at one second, so "list" has not been heard yet when
        // the next change arrives.
        var first = Watch(manager, 0.5f);
        Assert.InRange(first[^1].Volume, 0.45f, 0.55f);

        manager.PlayBackgroundSound(Clips("game"));
        var second = Watch(manager, 2.1f);
        // The new fade starts from full volume, not from the 0.5 already reached: one frame of
        // 1/60 second leaves about 0.98.
        Assert.True(second[0].Volume > 0.95f, "starts again from nearly full volume");
        Assert.DoesNotContain(first.Concat(second), s => s.Clip == "list");
        Assert.Equal("game", second[^1].Clip);
        Assert.Equal(1f, second[^1].Volume);
    }

    [Fact]
    public void WithMusicOffNothingChanges()
    {
        var off = Manager(music: false);
        off.PlayBackgroundSound(Clips("home"));
        Assert.Null(off.backgroundSound!.clip);
        Assert.False(off.backgroundSound.IsClipPlaying);
    }

    [Fact]
    public void SwitchingMusicOffFadesOutAndStopsAndOnAgainStartsAtOnce()
    {
        var manager = Manager();
        manager.PlayBackgroundSound(Clips("home"));
        manager.StopMusicSound();
        var seen = Watch(manager, 2.1f);
        // The clip is kept while the sound fades and is cleared only at the end.
        Assert.Equal("home", seen.First(s => s.Time >= 0.9).Clip);
        Assert.Null(seen[^1].Clip);
        Assert.False(manager.backgroundSound!.IsClipPlaying);

        // With no clip left there is nothing to fade out, so this call behaves like the first
        // music of a session.
        manager.PlayBackgroundSound(Clips("again"));
        Assert.Equal("again", manager.backgroundSound.clip?.Name);
        Assert.Equal(1f, manager.backgroundSound.volume);
    }

    [Fact]
    public void TheEndOfLevelDipGoesDownOverTwoSecondsAndComesBackFourSecondsAfterTheCall()
    {
        var manager = Manager();
        manager.PlayBackgroundSound(Clips("game"));
        manager.PauseMusicSound();
        var seen = Watch(manager, 5.2f);
        // Reads the first sample at or after t, which can be up to a frame late; the times below
        // therefore sit a little past the whole seconds.
        float At(double t) => seen.First(s => s.Time >= t).Volume;
        Assert.True(At(0.5) < 1f && At(1) < At(0.5) && At(1.5) < At(1));
        Assert.Equal(0f, At(2.05));
        Assert.Equal(0f, At(3.9));
        // The range is wide because it only has to show that the volume is on its way back up.
        Assert.InRange(At(4.5), 0.05f, 0.95f);
        Assert.Equal(1f, At(5.1));
    }

    [Fact]
    public void TheSlideSoundNeverPlaysOverAnotherEffect()
    {
        var manager = Manager();
        manager.slide = AudioClip.Create("slide", 0.3f);
        manager.mainButton = AudioClip.Create("button", 0.2f);
        manager.PlayAudioClip(manager.mainButton);
        manager.PlaySlide();
        Assert.Equal(["button"], manager.audioSource!.OneShots.Select(s => s.Clip.Name));
        // The button clip lasts 0.2 seconds, so after 0.25 the source is free and the slide sound
        // may play.
        host.RunSeconds(0.25f);
        manager.PlaySlide();
        Assert.Equal(["slide"], manager.audioSource.OneShots.Select(s => s.Clip.Name));
        Assert.Same(manager.slide, manager.currentPlayAudioClip);
    }

    /// <summary>
    /// Names the call to make, not the clip. Three calls reach five clips: secondWin and third
    /// choose the variant, so Fail2 with third set plays fail_voice3.
    /// </summary>
    public enum Voice { Win, Fail, Fail2 }

    [Theory]
    [InlineData(Voice.Win, false, false, true, true, "audioSource", "win_voice")]
    [InlineData(Voice.Win, true, false, true, true, "audioSource2", "win_voice2")]
    [InlineData(Voice.Fail, false, true, true, true, "audioSource", "fail_voice")]
    [InlineData(Voice.Fail2, false, false, true, true, "audioSource", "fail_voice2")]
    [InlineData(Voice.Fail2, false, true, true, true, "audioSource", "fail_voice3")]
    [InlineData(Voice.Win, true, false, false, true, null, null)]
    [InlineData(Voice.Fail2, false, true, false, true, null, null)]
    [InlineData(Voice.Win, true, false, true, false, null, null)]
    [InlineData(Voice.Fail, false, false, true, false, null, null)]
    public void ALevelPlaysOneOfItsFiveVoicesOnItsOwnSources(Voice voice, bool secondWin, bool third, bool soundOn, bool hasSource, string? playsOn, string? clip)
    {
        SectionSettings.SoundEnable = soundOn;
        var level = new SceneObject("level");
        // The object stays inactive while the fields are filled, so activating it and the step
        // after that find them set.
        level.SetActive(false);
        // The source exists even when it is not assigned to the level, so the loop at the end can
        // show that it stayed silent.
        var source = level.AddComponent<AudioSource>();
        var sound = level.AddComponent<LevelSound>();
        sound.audioSource = hasSource ? source : null;
        sound.sfxWin = AudioClip.Get("win_voice");
        sound.sfxWin2 = secondWin ? AudioClip.Get("win_voice2") : null;
        sound.sfxFail = AudioClip.Get("fail_voice");
        sound.sfxFail2 = AudioClip.Get("fail_voice2");
        sound.sfxFail3 = AudioClip.Get("fail_voice3");
        sound.CheckSound3 = third;
        level.SetActive(true);
        host.Step();
        // The second source is there exactly when a second win clip was given.
        Assert.Equal(secondWin, sound.audioSource2 != null);

        switch (voice)
        {
            case Voice.Win: sound.PlayWinSound(); break;
            case Voice.Fail: sound.PlayFailSound(); break;
            default: sound.PlayFailSound2(); break;
        }

        var sources = new Dictionary<string, AudioSource?> { ["audioSource"] = source, ["audioSource2"] = sound.audioSource2 };
        foreach (var (name, s) in sources)
        {
            if (s == null)
            {
                continue;
            }
            // Both sources are examined, so a voice on the wrong one fails as well. In the silent
            // cases playsOn is null, which matches neither name, and both have to be quiet.
            var expected = name == playsOn;
            Assert.Equal(expected, s.IsClipPlaying);
            if (expected)
            {
                Assert.Equal(clip, s.clip?.Name);
            }
        }
    }
}
