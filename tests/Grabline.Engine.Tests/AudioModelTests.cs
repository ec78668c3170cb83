/*
 * Checks the playing state of AudioSource and the lookup of AudioClip without any sound output.
 * HeadlessHost moves the time on, and clip lengths decide when a source stops.
 */
using Grabline.Engine;

namespace Grabline.Engine.Tests;

public class AudioModelTests
{
    [Fact]
    public void SourcesKnowWhatIsPlayingWithoutASoundCard()
    {
        var scene = Runtime.Reset();
        var host = new HeadlessHost(scene);
        var source = new SceneObject("speaker").AddComponent<AudioSource>();
        var click = AudioClip.Create("click", 0.1f);
        var tune = AudioClip.Create("tune", 1f);

        source.PlayOneShot(click);
        source.PlayOneShot(click);
        Assert.True(source.isPlaying);
        Assert.Equal(2, source.OneShots.Count);
        // 0.15 s outlasts both 0.1 s clicks, which began together.
        host.RunSeconds(0.15f);
        Assert.False(source.isPlaying);

        source.clip = tune;
        source.Play();
        host.RunSeconds(0.5f);
        source.Pause();
        host.RunSeconds(1f);
        Assert.False(source.isPlaying);
        source.UnPause();
        Assert.True(source.isPlaying);
        // The paused second does not count: 0.5 s before it and 0.6 s after make 1.1 s, just past
        // the 1 s tune.
        host.RunSeconds(0.6f);
        Assert.False(source.isPlaying);

        source.loop = true;
        source.Play();
        host.RunSeconds(2.5f);
        Assert.True(source.isPlaying);
        // 2.5 s of a looping 1 s tune is two full rounds and 0.5 s into the third.
        Assert.InRange(source.time, 0.4f, 0.6f);
    }

    [Fact]
    public void ClipsAreFoundByNameWithTheirLength()
    {
        Runtime.Reset();
        var button = AudioClip.Get("button");
        Assert.NotNull(button);
        Assert.NotNull(button!.FilePath);
        Assert.InRange(button.Length, 0.01f, 2f);
        var music = AudioClip.Get("music_game_1");
        Assert.InRange(music!.Length, 15f, 30f);
        var missing = AudioClip.Get("no_such_sound");
        // An unknown name yields a clip with no file and zero length, not null.
        Assert.Null(missing!.FilePath);
        Assert.Equal(0f, missing.Length);
        Assert.Null(AudioClip.Get("../Sprites/hand")!.FilePath);
    }
}
