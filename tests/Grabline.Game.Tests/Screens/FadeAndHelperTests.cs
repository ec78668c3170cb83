/*
 * Steps a headless host through the fades, folds, button presses and scalers, and checks values
 * midway as well as at the end, so that an animation which jumps straight to its result fails.
 * Tests that need the game's screens call Start and work on Ui, Home and Sound; the toggle and
 * scaler tests build a bare scene with Runtime.Reset. Waits within a test add up, so each check
 * depends on the ones before it.
 */
using System.Numerics;
using Grabline.Engine;

namespace Grabline.Game.Tests.Screens;

public class FadeAndHelperTests : ScreensFixture
{
    [Fact]
    public void TheFadeCoversTheScreenForTheSwapAndUncoversIt()
    {
        Start(firstOpen: false);
        var fade = Ui.fadeScreen!;
        // A value no real run can give, so -1 later means that the callback has not run yet.
        var ranAt = -1f;
        var coveredAt = 0f;
        var t0 = Time.Now;
        Ui.StartFadeScreen(() =>
        {
            ranAt = (float)(Time.Now - t0);
            coveredAt = fade.color.a;
        });
        // A second request during a running fade must neither restart it nor drop the first
        // callback, which is still expected at about 0.5 s.
        Ui.StartFadeScreen(null);
        // Both halves show: half dark a quarter second in, and again a quarter second into the way back.
        Host.RunSeconds(0.25f);
        Assert.InRange(fade.color.a, 0.35f, 0.65f);
        // 0.45 s in total, just before the screen is fully dark: the swap must not have happened
        // yet.
        Host.RunSeconds(0.2f);
        Assert.Equal(-1f, ranAt);
        Assert.True(fade.SceneObject.ActiveSelf);
        Host.RunSeconds(0.1f);
        Assert.InRange(ranAt, 0.49f, 0.52f);
        // The callback saw full cover, so the player never sees the swap itself.
        Assert.Equal(1f, coveredAt, 3);
        Host.RunSeconds(0.2f);
        Assert.InRange(fade.color.a, 0.35f, 0.65f);
        // 1.05 s in total, past both halves of 0.5 s; the image is then switched off, not just
        // transparent.
        Host.RunSeconds(0.3f);
        Assert.False(fade.SceneObject.ActiveSelf);
        Assert.Equal(0f, fade.color.a, 3);
    }

    [Fact]
    public void TheDimmingPanelFadesInFromNothingAndOutToHidden()
    {
        Start(firstOpen: false);
        var panel = Ui.panelPopup!;
        // Left fully opaque on purpose: the fade must begin from 0, or the first step would show
        // an alpha near 1.
        panel.color = panel.color with { a = 1f };
        Ui.FadeInPanel();
        Host.Step();
        Assert.True(panel.SceneObject.ActiveSelf);
        Assert.InRange(panel.color.a, 0f, 0.1f);
        Host.RunSeconds(0.3f);
        Assert.Equal(UIController.PanelAlpha, panel.color.a);
        Ui.FadeOutPanel();
        // Halfway through the fade out; the next 0.15 s completes it and hides the panel.
        Host.RunSeconds(0.15f);
        Assert.InRange(panel.color.a, 0.1f, 0.6f);
        Host.RunSeconds(0.15f);
        Assert.False(panel.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheSettingsGroupFoldsOncePerHalfSecondAndClosingFoldsItAway()
    {
        Start(firstOpen: false);
        var music = Home.listSettingButton[0];
        Home.OnSettingButtonClick();
        Host.RunSeconds(0.2f);
        Home.OnSettingButtonClick();   // ignored: the fold is still running
        // 0.6 s after the first click. Had the second click counted, the group would be folding
        // away again instead of open at full size.
        Host.RunSeconds(0.4f);
        Assert.True(Home.settingGroupShowing);
        Assert.Equal(1f, music.LocalScale.X, 2);

        // Closing resets the group at once, with no frames run, and also clears the wait between
        // clicks: the click after reopening is accepted immediately.
        Home.OnClose();
        Home.OnOpen();
        Assert.False(Home.settingGroupShowing);
        Assert.Equal(0f, music.LocalScale.X);
        Home.OnSettingButtonClick();
        Host.RunSeconds(0.6f);
        Assert.True(Home.settingGroupShowing);
        Assert.Equal(1f, music.LocalScale.X, 2);
    }

    [Fact]
    public void TheSwitchesFlipTheStoredSettingsAndTheirIcons()
    {
        Start(firstOpen: false);
        Host.RunSeconds(0.2f);
        Home.OnMusicButtonClick();
        Home.OnSoundButtonClick();
        Assert.False(SectionSettings.MusicEnable);
        Assert.False(SectionSettings.SoundEnable);
        Assert.Same(Home.musicDisableSprite, Home.musicImage!.sprite);
        Assert.Same(Home.soundDisableSprite, Home.soundImage!.sprite);
        // Switching music off lets go of the clip only after a while, so the check waits 1.1 s.
        // Switching it on starts playback within the call, which is why no wait follows the next
        // click.
        Host.RunSeconds(1.1f);
        Assert.Null(Sound.backgroundSound!.clip);

        Home.OnMusicButtonClick();
        Assert.True(SectionSettings.MusicEnable);
        Assert.Same(Home.musicEnableSprite, Home.musicImage.sprite);
        Assert.True(Sound.backgroundSound.isPlaying);
        Assert.Contains(Sound.backgroundSound.clip!, Sound.listMusicMainMenu);
    }

    [Fact]
    public void APressSwellsTheButtonOnceWithOneClickAndRunsItsActionsAfter()
    {
        Start(firstOpen: false);
        var obj = new SceneObject("Pressed");
        // A size other than 1 shows that the swell is relative: 2 grows to 2.2, a tenth more, and
        // returns to 2 instead of 1.
        obj.Transform.LocalScale = new Vector3(2, 2, 1);
        var button = obj.AddComponent<BaseButton>();
        var done = 0;
        button.completedAnimCallback.AddListener(() => done++);
        var before = Sound.audioSource!.OneShots.Count;
        button.ButtonClick();
        Host.RunSeconds(0.05f);
        // Pressed again at the peak of the swell. It must be ignored, leaving one callback and one
        // click sound for the two presses.
        button.ButtonClick();
        Assert.Equal(2.2f, obj.Transform.LocalScale.X, 2);
        Assert.Equal(0, done);
        Host.RunSeconds(0.1f);
        Assert.Equal(1, done);
        Assert.Equal(new Vector3(2, 2, 1), obj.Transform.LocalScale);
        // Compared with the count taken before the press, since the shared audio source may have
        // played the clip earlier.
        Assert.Equal(1, Sound.audioSource.OneShots.Count(s => s.Clip == Sound.mainButton) - before);

        // Muting removes only the click sound; the callback still runs.
        button.isSound = false;
        button.ButtonClick();
        Host.RunSeconds(0.15f);
        Assert.Equal(2, done);
        Assert.Equal(1, Sound.audioSource.OneShots.Count(s => s.Clip == Sound.mainButton) - before);

        // Pressed while it is still swelling in, it ends at its full size.
        obj.Transform.LocalScale = Vector3.Zero;
        // The press comes 0.1 s into a 0.4 s growth from zero. If the button returned to the size
        // it had at that moment, it would stay too small, so it must end at the full size of 1.
        Tweens.Scale(obj.Transform, 1f, 0.4f);
        Host.RunSeconds(0.1f);
        button.ButtonClick();
        Host.RunSeconds(0.5f);
        Assert.Equal(Vector3.One, obj.Transform.LocalScale);
    }

    [Fact]
    public void TheButtonUnlocksWhileMoreThanTwoTogglesAreOn()
    {
        var scene = Runtime.Reset();
        var host = new HeadlessHost(scene);
        var obj = new SceneObject("Accept");
        var button = obj.AddComponent<Button>();
        var check = obj.AddComponent<TogglesCheck>();
        host.Step();
        Assert.False(button.interactable);
        // Feeds the counter directly, without real toggles: 1 and 2 stay locked, 3 unlocks, and
        // one switched off brings it back to 2 and locks again.
        check.OnSwitch(true);
        check.OnSwitch(true);
        Assert.False(button.interactable);
        check.OnSwitch(true);
        Assert.True(button.interactable);
        check.OnSwitch(false);
        Assert.False(button.interactable);
    }

    [Theory]
    [InlineData(540, 960, 1f, 1f)]
    [InlineData(750, 1000, 1.333f, 1f)]     // a tablet: the screen scaler grows, the level is left alone
    [InlineData(450, 975, 0.821f, 0.821f)]  // 9:19.5
    public void ScalersFollowTheScreensAspect(int width, int height, float screen, float level)
    {
        var scene = Runtime.Reset();
        // Creating the host sets the screen size, so it comes before the scalers are added. The
        // expected factor is the aspect divided by 540/960 = 0.5625: 750/1000 gives 0.75 / 0.5625
        // = 1.333, and 450/975 gives 0.4615 / 0.5625 = 0.821. The level uses the same factor but
        // does not grow above 1.
        _ = new HeadlessHost(scene, width, height);
        var a = new SceneObject("Screen");
        // Unequal axes show that ScaleScreen multiplies the existing scale: Y must end at twice
        // the factor.
        a.Transform.LocalScale = new Vector3(1, 2, 1);
        a.AddComponent<ScaleScreen>();
        var b = new SceneObject("Level");
        b.AddComponent<ScaleLevelPlay>();
        Assert.Equal(screen, a.Transform.LocalScale.X, 2);
        Assert.Equal(2 * screen, a.Transform.LocalScale.Y, 2);
        Assert.Equal(level, b.Transform.LocalScale.X, 2);
        Assert.Equal(level, b.Transform.LocalScale.Z, 2);
    }
}
