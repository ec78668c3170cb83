/*
 * Plays a level's win and fail clips through audio sources on the level. Each play method first
 * checks the sound switch and audioSource, then picks one clip and hands it to Play, which
 * replaces the source's clip.
 */
using Grabline.Engine;

namespace Grabline.Game;

/// <summary>A level's own win and fail sounds, on sources of the level's object so they end with it.</summary>
public sealed class LevelSound : Component
{
    public AudioSource? audioSource;
    public AudioClip? sfxWin;
    public AudioClip? sfxWin2;
    public AudioClip? sfxFail;
    public AudioClip? sfxFail2;
    public AudioClip? sfxFail3;
    public AudioSource? audioSource2;
    [NotAuthored] public bool CheckSound3;

    protected override void Awake()
    {
        // The second source is made only when there is a second win clip; PlayWinSound then plays
        // that clip in place of sfxWin.
        if (sfxWin2 != null)
        {
            audioSource2 = SceneObject.AddComponent<AudioSource>();
        }
    }

    /// <summary>
    /// The live manager's switch decides; with no manager, the stored setting does.
    /// </summary>
    private static bool SoundOn => SoundManager.instance?.SoundEnable ?? SectionSettings.SoundEnable;

    public void PlayWinSound()
    {
        if (!SoundOn || audioSource == null)
        {
            return;
        }
        if (sfxWin2 != null && audioSource2 != null)
        {
            Play(audioSource2, sfxWin2);
        }
        else
        {
            Play(audioSource, sfxWin);
        }
    }

    public void PlayFailSound()
    {
        if (SoundOn && audioSource != null)
        {
            Play(audioSource, sfxFail);
        }
    }

    public void PlayFailSound2()
    {
        if (SoundOn && audioSource != null)
        {
            Play(audioSource, CheckSound3 ? sfxFail3 : sfxFail2);
        }
    }

    private static void Play(AudioSource source, AudioClip? clip)
    {
        source.clip = clip;
        source.Play();
    }
}
