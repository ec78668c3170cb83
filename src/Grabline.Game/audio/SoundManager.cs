/*
 * Keeps one sound manager alive across scene loads and plays music on backgroundSound and effects
 * on audioSource. Music changes go through one fade routine, held in coFadeBackgroundSound, which
 * lowers the volume, swaps or stops the clip at silence and raises it again. A null clip on
 * backgroundSound marks that no music is set, and the next request then starts without a fade.
 * Effects end in PlayAudioClip, which checks the sound switch.
 */
using System.Collections;
using Grabline.Engine;

namespace Grabline.Game;

/// <summary>
/// The game's background music (one random clip per screen, cross-faded) and its interface and hand
/// sound effects, with the player's two switches mirrored in the progress store.
/// </summary>
public sealed class SoundManager : Component
{
    public static SoundManager? instance;

    public List<AudioClip> listMusicGamePlay = new();
    public List<AudioClip> listMusicMainMenu = new();
    public List<AudioClip> listMusicSelectLevel = new();
    public List<AudioClip> listDialogWin = new();
    public List<AudioClip> listDialogLose = new();
    public AudioSource? audioSource;
    public AudioSource? backgroundSound;
    public AudioClip? choiceLevel;
    public AudioClip? hintButton;
    public AudioClip? trueSound;
    public AudioClip? soundFail;
    public AudioClip? mainButton;
    public AudioClip? rollBack;
    public AudioClip? slide;
    public AudioClip? touchFailer;
    public AudioClip? touchTrap;
    public AudioClip? cameraStory;
    public float volSound = 1f;
    public int index;
    public bool soundEnable = true;
    public bool musicEnable = true;
    [NotAuthored] public AudioClip? currentPlayAudioClip;
    public Routine? coFadeBackgroundSound;

    static SoundManager()
    {
        // A static field outlives the objects it points to, so the reset clears it.
        Runtime.OnReset(() => instance = null);
    }

    public bool SoundEnable
    {
        get => soundEnable;
        // Writes the field and the store together; setting soundEnable directly would leave the
        // store behind.
        set
        {
            soundEnable = value;
            SectionSettings.SoundEnable = value;
        }
    }

    public bool MusicEnable
    {
        get => musicEnable;
        // Only records the choice. Music starts or stops when UpdateMusicBG is called afterwards.
        set
        {
            musicEnable = value;
            SectionSettings.MusicEnable = value;
        }
    }

    protected override void Awake()
    {
        // The first manager stays. A later one destroys its own object and returns before reading
        // the settings, unless the earlier one is already destroyed.
        if (instance == null || instance.IsDestroyed)
        {
            instance = this;
            SceneObject.SurviveSceneLoads = true;
        }
        else
        {
            SceneObject.DestroyImmediate(SceneObject);
            return;
        }
        soundEnable = SectionSettings.SoundEnable;
        musicEnable = SectionSettings.MusicEnable;
    }

    protected override void Start() => UpdateVolume();

    public void UpdateVolume()
    {
        volSound = 1f;
        SoundBackground();
    }

    public void SoundBackground()
    {
        if (backgroundSound != null)
        {
            backgroundSound.volume = volSound;
        }
    }

    public void PlayBackgroundSound(List<AudioClip> list)
    {
        // With music off this starts nothing, but it does not stop music that is already playing.
        if (!musicEnable || backgroundSound == null || list.Count == 0)
        {
            return;
        }
        var source = backgroundSound;
        if (source.clip == null)
        {
            source.clip = list[GameRandom.Range(0, list.Count)];
            source.Play();
            return;
        }
        // Two fades at once would both write the volume each frame, so the running one is stopped
        // first. Its callback, if still to come, is dropped with it.
        StopRoutine(coFadeBackgroundSound);
        coFadeBackgroundSound = null;
        // The 2 seconds cover both halves: one down, the clip change, one up.
        coFadeBackgroundSound = StartRoutine(IEFadeInSound(source, 2f, () =>
        {
            source.clip = list[GameRandom.Range(0, list.Count)];
            source.Play();
        }));
    }

    public void StopMusicSound()
    {
        if (backgroundSound == null)
        {
            return;
        }
        var source = backgroundSound;
        StopRoutine(coFadeBackgroundSound);
        coFadeBackgroundSound = StartRoutine(IEFadeInSound(source, 2f, () =>
        {
            source.Stop();
            // Clearing the clip lets the next PlayBackgroundSound start at once instead of fading
            // out a stopped source.
            source.clip = null;
        }));
    }

    public void UpdateMusicBG()
    {
        if (musicEnable)
        {
            PlayBackgroundSound(listMusicMainMenu);
        }
        else
        {
            StopMusicSound();
        }
    }

    /// <summary>The dip at the end of a level: down over 2 s, back up 4 s after the call.</summary>
    public void PauseMusicSound()
    {
        var source = backgroundSound;
        if (source == null)
        {
            return;
        }
        // Silent at 2 s, held until 4 s, back at full by 5 s. Both tweens act on the source read
        // at the call.
        Tweens.Float(1f, 0f, 2f, v => source.volume = v);
        Utility.Delay(() => Tweens.Float(0f, 1f, 1f, v => source.volume = v), 4f);
    }

    public void MuteMusicWhenAdsOpen() { }

    public void PlayMusicWhenAdsClose() { }

    public void PlayAudioClip(AudioClip? clip)
    {
        if (!soundEnable || audioSource == null || clip == null)
        {
            return;
        }
        audioSource.PlayOneShot(clip, volSound);
        // Remembers the last clip started; it is not cleared when the clip ends.
        currentPlayAudioClip = clip;
    }

    public void PlayRandomAudioClip(List<AudioClip> list)
    {
        // The empty check comes before the random index, which needs at least one entry.
        if (!soundEnable || list.Count == 0)
        {
            return;
        }
        PlayAudioClip(list[GameRandom.Range(0, list.Count)]);
    }

    public void PlaySlide()
    {
        // Does nothing while the source is playing, so repeated calls do not pile up slides.
        if (audioSource != null && !audioSource.isPlaying)
        {
            PlayAudioClip(slide);
        }
    }

    public void PlayTrueSound() => PlayAudioClip(trueSound);
    public void PlaySoundFail() => PlayAudioClip(soundFail);
    public void PlayRollBack() => PlayAudioClip(rollBack);
    public void PlayTouchFailer() => PlayAudioClip(touchFailer);
    public void PlayTouchTrap() => PlayAudioClip(touchTrap);
    public void PlayWin() => PlayRandomAudioClip(listDialogWin);
    public void PlayLose() => PlayRandomAudioClip(listDialogLose);

    /// <summary>
    /// Fades out over half the duration, runs the callback, then fades in over the other half. With
    /// a duration of 2, a quarter second in gives 0.75 of volSound. The clamp keeps a long frame
    /// from pushing the volume out of range.
    /// </summary>
    private IEnumerator IEFadeInSound(AudioSource source, float duration, Action? callback)
    {
        var half = duration * 0.5f;
        var t = 0f;
        while (t < half)
        {
            t += Time.DeltaTime;
            source.volume = volSound * (1f - Math.Clamp(t / half, 0f, 1f));
            yield return null;
        }
        // The callback must find the source silent so that the clip change is not heard; with a
        // duration of 0 the loop is skipped and this line alone ensures it.
        source.volume = 0f;
        callback?.Invoke();
        t = 0f;
        while (t < half)
        {
            t += Time.DeltaTime;
            source.volume = volSound * Math.Clamp(t / half, 0f, 1f);
            yield return null;
        }
        source.volume = 1f;
    }
}
