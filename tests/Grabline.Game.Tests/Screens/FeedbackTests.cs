using System.Numerics;
using Grabline.Engine;

namespace Grabline.Game.Tests.Screens;

/// <summary>What a player sees or hears when a tap or a key cannot do what it asks, and the keyboard's way through the screens.</summary>
public class FeedbackTests : ScreensFixture
{
    private Toast Toast => Game.SceneObject.Scene.AllComponents.OfType<Toast>().Single();

    public enum Asked
    {
        Skip,
        Hint,
        PaidNext,
    }

    [Theory]
    [InlineData(Asked.Skip)]
    [InlineData(Asked.Hint)]
    [InlineData(Asked.PaidNext)]
    public void WithNoVideoToShowTheButtonSaysSoAndChangesNothing(Asked asked)
    {
        Start(lastLevel: 10, currentLevel: 5, firstOpen: true, fillRate: 0.0);
        Host.RunSeconds(1f);
        if (asked == Asked.PaidNext)
        {
            Finish(won: false);
            Host.RunSeconds(1.1f);   // next ignores taps for its first second
            Lose.OnClickNextLevel();
        }
        else if (asked == Asked.Skip)
        {
            Bar.OnClickSkipLevel();
        }
        else
        {
            Bar.OnClickWatchHintVideo();
        }
        Host.Frames(2);
        Assert.Equal(Toast.NoVideoMessage, Toast.Showing);
        Assert.Equal(5, Game.currentLevelID);
        Assert.Equal(asked != Asked.PaidNext, Ui.hintObj!.ActiveSelf);   // a lost level hides it

        // It goes away by itself.
        Host.RunSeconds(Toast.FadeTime * 2 + Toast.ShowTime + 0.1f);
        Assert.Equal("", Toast.Showing);
    }

    [Fact]
    public void AWatchedVideoShowsNoToast()
    {
        Start(lastLevel: 10, currentLevel: 5, firstOpen: true);
        Host.RunSeconds(1f);
        Bar.OnClickWatchHintVideo();
        Reward(watch: true);
        Assert.Equal("", Toast.Showing);
        Assert.False(Ui.hintObj!.ActiveSelf);
    }

    [Fact]
    public void TappingALockedLevelShakesItWithAKnockAndLoadsNothing()
    {
        Start(lastLevel: 3, currentLevel: 3, firstOpen: false);
        List.OnOpen(false);
        Host.Step();
        var locked = List.Item(6)!;
        var content = locked.container!.Transform;
        var rest = content.LocalPosition;
        Assert.True(locked.iconLock!.ActiveSelf);
        Assert.Equal("6", locked.lockedIdText!.text);

        TapUi(locked.bgImage!);
        Assert.Contains(Sound.audioSource!.OneShots, s => s.Clip == locked.lockedClip);
        Host.Frames(3);
        Assert.NotEqual(rest.X, content.LocalPosition.X);
        Host.RunSeconds(ItemLevel.ShakeTime);
        Assert.Equal(rest, content.LocalPosition);
        RunFade();
        Assert.True(ListOpen);
        Assert.Null(Game.currentLevelPrefab);

        // An open level takes the tap as a button, with no knock.
        TapUi(List.Item(3)!.bgImage!);
        Assert.DoesNotContain(Sound.audioSource.OneShots, s => s.Clip == locked.lockedClip);
        RunFade();
        Assert.Equal(3, Game.currentLevelID);
    }

    private void Press(Key key)
    {
        Game.SceneObject.Scene.Keys.Press(key);
        Host.Step();
    }

    [Fact]
    public void EscapeGoesBackScreenByScreenAndClosesThePopup()
    {
        // Level 2: no interstitial comes in between (Escape on an advert closes the advert).
        Start(lastLevel: 10, currentLevel: 2, firstOpen: true);
        Assert.True(Open(Bar));

        Press(Key.Escape);   // the level: back to the list
        Press(Key.Escape);   // a second press during the fade changes nothing more
        RunFade();
        Assert.True(ListOpen);
        Assert.False(Open(Home));

        Press(Key.Escape);   // the list: back home
        RunFade();
        Assert.False(ListOpen);
        Assert.True(Open(Home));

        Home.OnClickBtnPlay();
        RunFade();
        Finish(won: false);
        Assert.True(Open(Lose));
        Press(Key.Escape);   // the popup: to the list
        RunFade();
        Assert.False(Open(Lose));
        Assert.True(ListOpen);
    }

    [Fact]
    public void EscapeOnTheHomeScreenAsksWhetherToQuitAndEscapeOrStayKeepsPlaying()
    {
        Start(lastLevel: 10, currentLevel: 5, firstOpen: false);
        Host.RunSeconds(0.5f);
        var quit = Game.SceneObject.Scene.AllComponents.OfType<QuitPopup>().Single();
        Assert.True(Open(Home));
        Assert.False(quit.IsOpen);

        // The settings folded out fold away first; the next Escape asks.
        Home.OnSettingButtonClick();
        Host.RunSeconds(0.6f);
        Press(Key.Escape);
        Assert.False(Home.settingGroupShowing);
        Assert.False(quit.IsOpen);
        Press(Key.Escape);
        Assert.True(quit.IsOpen);
        Host.RunSeconds(0.5f);
        Assert.Equal(Vector3.One, quit.container!.Transform.LocalScale);
        Assert.True(Ui.panelPopup!.SceneObject.ActiveSelf);

        Press(Key.Escape);   // Escape again: the game goes on, on the home screen
        Host.RunSeconds(0.5f);
        Assert.False(quit.IsOpen);
        Assert.False(Ui.panelPopup.SceneObject.ActiveSelf);
        Assert.True(Open(Home));

        Press(Key.Escape);
        quit.OnClose();      // Stay
        Host.RunSeconds(0.5f);
        Assert.False(quit.IsOpen);
        Assert.False(Device.QuitRequested);

        Press(Key.Escape);
        quit.OnQuitClick();
        Assert.True(Device.QuitRequested);
    }

    [Fact]
    public void EscapeInALevelOrTheListNeverAsksToQuit()
    {
        Start(lastLevel: 10, currentLevel: 2, firstOpen: true);
        var quit = Game.SceneObject.Scene.AllComponents.OfType<QuitPopup>().Single();
        Press(Key.Escape);   // the level: back to the list
        RunFade();
        Assert.True(ListOpen);
        Assert.False(quit.IsOpen);
        Press(Key.Escape);   // the list: back home
        RunFade();
        Assert.True(Open(Home));
        Assert.False(quit.IsOpen);
        Assert.False(Device.QuitRequested);
    }

    [Fact]
    public void MSwitchesTheMusicOffAndOnAndRemembersIt()
    {
        Start(lastLevel: 10, currentLevel: 5, firstOpen: false);
        Host.RunSeconds(1f);
        Assert.True(Sound.backgroundSound!.IsClipPlaying);

        Press(Key.M);
        Host.RunSeconds(2.1f);
        Assert.False(SectionSettings.MusicEnable);
        Assert.False(Sound.backgroundSound.IsClipPlaying);
        Assert.Equal("icon_music_off", Home.musicImage!.sprite!.Name);

        Press(Key.M);
        Host.Step();
        Assert.True(SectionSettings.MusicEnable);
        Assert.True(Sound.backgroundSound.IsClipPlaying);
        Assert.Contains(Sound.backgroundSound.clip!, Sound.listMusicMainMenu);
        Assert.Equal("icon_music", Home.musicImage.sprite!.Name);
    }
}
