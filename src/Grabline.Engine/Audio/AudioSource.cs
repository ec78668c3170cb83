namespace Grabline.Engine;

/// <summary>
/// Plays clips. What it plays, from when, and how loud is modelled here in game time, so "is anything
/// playing?" has the same answer with or without a sound card; the desktop host makes it audible.
/// </summary>
public sealed class AudioSource : Component
{
    private readonly List<OneShot> oneShots = new();
    private double startedAt;
    private bool playing;
    private bool paused;
    private double pausedAt;

    public AudioClip? clip;
    public float volume = 1f;
    public bool loop;
    public bool playOnAwake;
    public bool mute;

    /// <summary>Bumped at every Play, so the host restarts the sound from its beginning.</summary>
    public int PlayCount { get; private set; }

    public IReadOnlyList<OneShot> OneShots => oneShots;

    /// <summary>True while the main clip or any one-shot is still sounding.</summary>
    public bool isPlaying
    {
        get
        {
            var now = Now;
            PruneOneShots(now);
            return MainPlaying(now) || oneShots.Count > 0;
        }
    }

    /// <summary>Seconds into the main clip.</summary>
    public float time
    {
        get
        {
            if (!playing || clip == null)
            {
                return 0f;
            }
            var t = (paused ? pausedAt : Now) - startedAt;
            return clip.Length > 0 && loop ? (float)(t % clip.Length) : (float)t;
        }
    }

    public bool IsPaused => paused;

    /// <summary>True while the main clip (not a one-shot) is sounding; paused is not sounding.</summary>
    public bool IsClipPlaying => MainPlaying(Now);

    private double Now => SceneObject?.Scene.Clock.UnscaledTime ?? 0;

    protected override void Awake()
    {
        if (playOnAwake && clip != null)
        {
            Play();
        }
    }

    public void Play()
    {
        playing = clip != null;
        paused = false;
        startedAt = Now;
        PlayCount++;
    }

    public void Stop()
    {
        playing = false;
        paused = false;
        oneShots.Clear();
    }

    public void Pause()
    {
        if (playing && !paused)
        {
            paused = true;
            pausedAt = Now;
        }
    }

    public void UnPause()
    {
        if (paused)
        {
            paused = false;
            startedAt += Now - pausedAt;
        }
    }

    /// <summary>Plays <paramref name="oneShot"/> once over whatever this source plays.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null)
        {
            return;
        }
        var now = Now;
        PruneOneShots(now);
        oneShots.Add(new OneShot(oneShot, volumeScale, now, ++oneShotSerial));
    }

    private long oneShotSerial;

    private bool MainPlaying(double now)
    {
        if (!playing || clip == null)
        {
            return false;
        }
        if (paused)
        {
            return false;
        }
        if (loop)
        {
            return true;
        }
        if (now - startedAt >= clip.Length)
        {
            playing = false;
        }
        return playing;
    }

    private void PruneOneShots(double now) => oneShots.RemoveAll(s => now - s.StartedAt >= s.Clip.Length);

    /// <summary>A clip played over the source's own, once.</summary>
    public readonly record struct OneShot(AudioClip Clip, float VolumeScale, double StartedAt, long Serial);
}
