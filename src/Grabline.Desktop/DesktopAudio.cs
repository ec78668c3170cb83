/*
 * Mirrors the scene's audio sources into Raylib by comparison. Update needs regular calls, since
 * music streams are refilled from it; it walks the active sources and acts on what differs from
 * the Voice remembered for each. A changed clip swaps the loaded handle, a changed play count
 * restarts it, then volume, looping and pause are carried over. One-shots go into a shared list
 * and live there until they end, apart from the source that started them. Clips other than Ogg
 * play through aliases of cached base sounds, so Dispose unloads aliases before bases and closes
 * the device last.
 */
using System.Runtime.InteropServices;
using Grabline.Engine;
using Raylib_cs;

namespace Grabline.Desktop;

/// <summary>
/// Makes the scene's audio model audible through Raylib's audio device: each source's main clip plays,
/// pauses, loops and stops as the model says (Ogg music is streamed, WAV effects are loaded whole), and
/// one-shots play over it and over each other. With no device the game runs silent, and says so once
/// in the log.
/// </summary>
internal sealed class DesktopAudio : IDisposable
{
    private readonly bool ready;
    /// <summary>
    /// Base sounds by file path, failed loads included. They are not played themselves; their
    /// aliases borrow their samples, so a base must outlive its aliases.
    /// </summary>
    private readonly Dictionary<string, Sound> sounds = new(StringComparer.Ordinal);
    private readonly Dictionary<AudioSource, Voice> voices = new();
    private readonly List<Sound> oneShots = new();
    private readonly List<AudioSource> gone = new();
    private readonly HashSet<AudioSource> seen = new();
    /// <summary>
    /// The scene-wide pause last applied. It is kept apart from Voice.Paused, which records a pause
    /// of the source itself.
    /// </summary>
    private bool held;

    public DesktopAudio()
    {
        using (QuietAlsa.Scope())
        {
            // Our own log line says it if this fails; Raylib's warning would say it a second time.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.InitAudioDevice();
            // Raylib's log level is global, so the program's own level is put back once the device
            // has been tried.
            Raylib.SetTraceLogLevel(RaylibLog.Level);
        }
        ready = Raylib.IsAudioDeviceReady();
        if (!ready)
        {
            Log.Warning("No audio device: the game runs silent.");
        }
    }

    public bool IsReady => ready;

    /// <summary>Opens the device on a worker (probing for a sound card can take a while); the frames go on meanwhile.</summary>
    public static Task<DesktopAudio> OpenInBackground() => Task.Run(() => new DesktopAudio());

    /// <summary>What plays for one source: its main clip as a stream or a sound, and the last one-shot started.</summary>
    private sealed class Voice
    {
        public AudioClip? Clip;
        public Music? Music;
        public Sound? Sound;
        /// <summary>
        /// The source's play count last acted on. With -1, a source whose count is 0 still differs
        /// and goes through Restart.
        /// </summary>
        public int PlayCount = -1;
        public long LastOneShot;
        public bool Paused;
    }

    public void Update(Scene scene)
    {
        if (!ready)
        {
            return;
        }
        if (scene.Paused != held)
        {
            Hold(scene.Paused);
        }
        // Raylib reports a paused sound as not playing, so going on while held would let the
        // clean-up below unload paused one-shots.
        if (held)
        {
            return;
        }
        seen.Clear();
        foreach (var c in scene.AllComponents)
        {
            if (c is AudioSource source && source.IsActiveAndEnabled)
            {
                seen.Add(source);
                UpdateSource(source);
            }
        }
        // Sources not seen this time are collected first, so voices is not changed while its keys
        // are walked. One that returns later gets a new Voice and loads its clip again.
        gone.Clear();
        foreach (var source in voices.Keys)
        {
            if (!seen.Contains(source))
            {
                gone.Add(source);
            }
        }
        foreach (var source in gone)
        {
            Release(voices[source]);
            voices.Remove(source);
        }
        // One-shots that have finished give their slot back.
        for (var i = oneShots.Count - 1; i >= 0; i--)
        {
            if (!Raylib.IsSoundPlaying(oneShots[i]))
            {
                Raylib.UnloadSoundAlias(oneShots[i]);
                // Walking from the end keeps the unvisited indexes valid: removing index 2 of 0 to
                // 3 moves only the entry at 3, which was already checked.
                oneShots.RemoveAt(i);
            }
        }
    }

    /// <summary>Pauses (or resumes) everything that sounds, music and one-shots alike, while the game holds still.</summary>
    private void Hold(bool hold)
    {
        held = hold;
        foreach (var voice in voices.Values)
        {
            // This voice was paused by its own source; skipping it keeps the end of a hold from
            // resuming it.
            if (voice.Paused)
            {
                continue;
            }
            if (voice.Music is { } music)
            {
                if (hold)
                {
                    Raylib.PauseMusicStream(music);
                }
                else
                {
                    Raylib.ResumeMusicStream(music);
                }
            }
            else if (voice.Sound is { } sound)
            {
                if (hold)
                {
                    Raylib.PauseSound(sound);
                }
                else
                {
                    Raylib.ResumeSound(sound);
                }
            }
        }
        foreach (var shot in oneShots)
        {
            if (hold)
            {
                Raylib.PauseSound(shot);
            }
            else
            {
                Raylib.ResumeSound(shot);
            }
        }
    }

    private void UpdateSource(AudioSource source)
    {
        if (!voices.TryGetValue(source, out var voice))
        {
            // Starts one below the newest serial, so with 5, 6 and 7 waiting it holds 6 and only 7
            // sounds. With none waiting it holds 0, and serials from 1 up play.
            voice = new Voice { LastOneShot = source.OneShots.Count > 0 ? source.OneShots[^1].Serial - 1 : 0 };
            voices[source] = voice;
        }
        var volume = source.mute ? 0f : Math.Clamp(source.volume, 0f, 1f);

        if (source.clip != voice.Clip)
        {
            // Load does not clear old handles, so they are released first. The clip is remembered
            // even if loading fails, so a bad file is not tried again on each update.
            Release(voice);
            voice.Clip = source.clip;
            voice.PlayCount = -1;
            Load(voice);
        }
        var shouldPlay = source.IsClipPlaying;
        // Playing the same clip again shows only in the count: a step from 3 to 4 restarts it even
        // while it sounds. Restart clears Paused, and the checks below pause it again if the
        // source is paused.
        if (source.PlayCount != voice.PlayCount)
        {
            voice.PlayCount = source.PlayCount;
            Restart(voice, source.loop, shouldPlay);
        }
        if (voice.Music is { } music)
        {
            // Music is a struct and this is a copy, so the changed loop flag must be stored back
            // in the voice.
            music.Looping = source.loop;
            voice.Music = music;
            Raylib.SetMusicVolume(music, volume);
            if (source.IsPaused && !voice.Paused)
            {
                Raylib.PauseMusicStream(music);
                voice.Paused = true;
            }
            else if (!source.IsPaused && voice.Paused)
            {
                Raylib.ResumeMusicStream(music);
                voice.Paused = false;
            }
            if (!shouldPlay && !source.IsPaused && Raylib.IsMusicStreamPlaying(music))
            {
                Raylib.StopMusicStream(music);
            }
            // Refills the stream's buffers; without timely calls the music breaks up.
            Raylib.UpdateMusicStream(music);
        }
        else if (voice.Sound is { } sound)
        {
            Raylib.SetSoundVolume(sound, volume);
            if (source.IsPaused && !voice.Paused)
            {
                Raylib.PauseSound(sound);
                voice.Paused = true;
            }
            else if (!source.IsPaused && voice.Paused)
            {
                Raylib.ResumeSound(sound);
                voice.Paused = false;
            }
            // Also false for a paused sound, hence the Paused check in the loop branch; without it
            // a paused looping clip would start over.
            var sounding = Raylib.IsSoundPlaying(sound);
            if (!shouldPlay && sounding && !source.IsPaused)
            {
                Raylib.StopSound(sound);
            }
            else if (shouldPlay && source.loop && !sounding && !voice.Paused)
            {
                // WAV clips loop by starting again when they end.
                Raylib.PlaySound(sound);
            }
        }

        foreach (var shot in source.OneShots)
        {
            if (shot.Serial <= voice.LastOneShot)
            {
                continue;
            }
            voice.LastOneShot = shot.Serial;
            // The volume is fixed at the start: a source at 0.5 with a scale of 0.5 gives 0.25,
            // and later changes to the source do not reach the shot.
            PlayOneShot(shot.Clip, volume * shot.VolumeScale);
        }
    }

    private void Load(Voice voice)
    {
        // With no clip, no path or an unusable file, the voice keeps neither handle and stays
        // silent.
        var path = voice.Clip?.FilePath;
        if (path == null)
        {
            return;
        }
        if (path.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase))
        {
            var music = Raylib.LoadMusicStream(path);
            if (Raylib.IsMusicValid(music))
            {
                voice.Music = music;
            }
        }
        else if (BaseSound(path) is { } sound)
        {
            // Each voice has its own alias, so two sources with the same clip play, pause and stop
            // separately.
            voice.Sound = Raylib.LoadSoundAlias(sound);
        }
    }

    private static void Restart(Voice voice, bool loop, bool play)
    {
        voice.Paused = false;
        if (voice.Music is { } music)
        {
            // Stopping rewinds the stream, so the play below starts from the beginning; when play
            // is false this just silences it.
            Raylib.StopMusicStream(music);
            if (play)
            {
                music.Looping = loop;
                voice.Music = music;
                Raylib.PlayMusicStream(music);
            }
        }
        else if (voice.Sound is { } sound)
        {
            Raylib.StopSound(sound);
            if (play)
            {
                Raylib.PlaySound(sound);
            }
        }
    }

    private void PlayOneShot(AudioClip clip, float volume)
    {
        if (clip.FilePath == null || BaseSound(clip.FilePath) is not { } sound)
        {
            return;
        }
        // An alias shares the samples and has its own playback, so one-shots overlap.
        var alias = Raylib.LoadSoundAlias(sound);
        Raylib.SetSoundVolume(alias, volume);
        Raylib.PlaySound(alias);
        oneShots.Add(alias);
    }

    private Sound? BaseSound(string path)
    {
        if (!sounds.TryGetValue(path, out var sound))
        {
            sound = Raylib.LoadSound(path);
            if (!Raylib.IsSoundValid(sound))
            {
                Log.Warning($"Sound file {Path.GetFileName(path)} could not be loaded; it plays silently.");
            }
            // Failures are cached too, so each path is read and warned about once, not at each
            // request.
            sounds[path] = sound;
        }
        return Raylib.IsSoundValid(sound) ? sound : null;
    }

    /// <summary>
    /// Unloads the alias but leaves its base sound, which other voices may share. Clearing the
    /// handles lets a second call do nothing.
    /// </summary>
    private static void Release(Voice voice)
    {
        if (voice.Music is { } music)
        {
            Raylib.StopMusicStream(music);
            Raylib.UnloadMusicStream(music);
            voice.Music = null;
        }
        if (voice.Sound is { } sound)
        {
            Raylib.StopSound(sound);
            Raylib.UnloadSoundAlias(sound);
            voice.Sound = null;
        }
    }

    public void Dispose()
    {
        // Without a device Update returns early, so nothing was loaded.
        if (!ready)
        {
            return;
        }
        foreach (var voice in voices.Values)
        {
            Release(voice);
        }
        voices.Clear();
        foreach (var s in oneShots)
        {
            Raylib.StopSound(s);
            Raylib.UnloadSoundAlias(s);
        }
        oneShots.Clear();
        foreach (var s in sounds.Values)
        {
            if (Raylib.IsSoundValid(s))
            {
                Raylib.UnloadSound(s);
            }
        }
        sounds.Clear();
        Raylib.CloseAudioDevice();
    }

    /// <summary>
    /// ALSA prints a page of errors to standard error when a machine has no sound card; the game says it
    /// once in its own log instead. Only while the device is being opened; later errors show as usual.
    /// </summary>
    private static unsafe class QuietAlsa
    {
        /// <summary>
        /// The attribute allows the method's address to be passed to native code as a function
        /// pointer; the empty body is what drops the message.
        /// </summary>
        [UnmanagedCallersOnly]
        private static void Ignore(sbyte* file, int line, sbyte* function, int err, sbyte* fmt)
        {
        }

        /// <summary>
        /// Returns a disposable in each case, so the caller needs no check; off Linux, or without
        /// the library or its export, disposing does nothing.
        /// </summary>
        public static IDisposable Scope()
        {
            if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var lib))
            {
                return new Restore(null);
            }
            if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var export))
            {
                return new Restore(null);
            }
            var set = (delegate* unmanaged<delegate* unmanaged<sbyte*, int, sbyte*, int, sbyte*, void>, int>)export;
            set(&Ignore);
            // Passing null puts ALSA's default handler back when the caller's using block ends.
            return new Restore(() => set(null));
        }

        private sealed class Restore(Func<int>? undo) : IDisposable
        {
            public void Dispose() => undo?.Invoke();
        }
    }
}
