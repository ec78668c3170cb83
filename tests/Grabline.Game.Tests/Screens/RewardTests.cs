using System.Numerics;
using Grabline.Engine;
using Grabline.Game.Monetization;
using Grabline.Game.Traps;

namespace Grabline.Game.Tests.Screens;

/// <summary>
/// Rewarded videos over a running level (level 11, whose saw runs across the way): the level stands
/// still under the video, and a reward whose level was decided or left meanwhile only closes.
/// </summary>
public class RewardTests : ScreensFixture
{
    private const float VideoSeconds = 15f;

    /// <summary>Level 11 running, with 15 s videos that close themselves when the reward is granted.</summary>
    private LevelContent PlayLevel(int level = 11)
    {
        Start(lastLevel: level, currentLevel: level, firstOpen: false, adverts: a => a.rewardedSeconds = VideoSeconds);
        Home.OnClose();
        Game.LoadLevel(level);
        Bar.OnOpen();
        Host.RunSeconds(0.5f);
        return Game.currentLevel!;
    }

    private Button RewardButton(string reward) => reward == "skip" ? Bar.btnSkip! : Bar.btnHint!;

    /// <summary>Taps the button as a player does; its press swells it for 0.1 s, then the video shows.</summary>
    private void PressForVideo(Button button)
    {
        Tap(button.GetComponent<RectTransform>()!);
        Assert.True(Host.RunUntil(() => Network.Showing != null, 0.5f));
    }

    private static Vector3 SawPosition(LevelContent level) => level.SceneObject.GetComponentInChildren<MoveTrap>()!.trapMove!.Position;

    [Theory]
    [InlineData("skip")]
    [InlineData("hint")]
    public void TheLevelStandsStillWhileARewardedVideoCoversIt(string reward)
    {
        var level = PlayLevel();
        var moving = SawPosition(level);
        Host.RunSeconds(0.3f);
        Assert.NotEqual(moving, SawPosition(level));

        PressForVideo(RewardButton(reward));
        var clock = Scene.Clock.Time;
        var saw = SawPosition(level);
        Host.RunHostSeconds(VideoSeconds - 0.5f);
        Assert.NotNull(Network.Showing);
        Assert.Equal(clock, Scene.Clock.Time);
        Assert.Equal(saw, SawPosition(level));
        Assert.False(level.BlockLv);

        // The video ends with its reward and closes; the game's time runs again.
        Assert.True(Host.RunUntil(() => Network.Showing == null, 5f));
        Host.Frames(2);
        Assert.True(Scene.Clock.Time > clock);
        if (reward == "skip")
        {
            Host.RunSeconds(2.1f);
            Assert.True(Open(Win));
            Assert.Equal(12, SectionSettings.LastLevel);
        }
        else
        {
            Host.RunSeconds(0.3f);
            Assert.NotEqual(saw, SawPosition(level));
            Assert.True(level.ObjHint!.SceneObject.ActiveSelf);
        }
    }

    [Fact]
    public void AnInterstitialOverALevelHoldsItsClockToo()
    {
        Start(lastLevel: 11, currentLevel: 11, firstOpen: false, adverts: a => a.interstitialSeconds = 5f);
        Home.OnClose();
        Game.LoadLevel(11);
        Bar.OnOpen();
        Bridge.instance.ShowInterstitial(InterstitialPosition.LoadLevel);
        Host.Step();
        Assert.NotNull(Network.Showing);
        var clock = Scene.Clock.Time;
        var saw = SawPosition(Game.currentLevel!);
        Host.RunHostSeconds(4.5f);
        Assert.Equal(clock, Scene.Clock.Time);
        Assert.Equal(saw, SawPosition(Game.currentLevel!));
        Assert.True(Host.RunUntil(() => Network.Showing == null, 2f));
        Host.RunSeconds(1f);
        Assert.NotEqual(saw, SawPosition(Game.currentLevel!));
    }

    /// <summary>
    /// The level is decided while the video plays (a trap takes the hand, or the prize comes home): the
    /// reward arrives, does nothing, and the level's own outcome is the only one: one popup, progress
    /// moved by that outcome alone.
    /// </summary>
    [Theory]
    [InlineData("skip", false)]
    [InlineData("skip", true)]
    [InlineData("hint", false)]
    [InlineData("hint", true)]
    public void ARewardWhoseLevelEndedWhileTheVideoPlayedOnlyCloses(string reward, bool won)
    {
        var level = PlayLevel();
        PressForVideo(RewardButton(reward));
        Host.RunHostSeconds(2f);
        if (won)
        {
            level.BlockLv = true;   // what the hand does once the prize is home
            Game.DoWin();
        }
        else
        {
            level.SceneObject.GetComponentInChildren<DragHand>()!.Thua();   // what a trap does
        }

        Assert.True(Host.RunUntil(() => Network.Showing == null, VideoSeconds + 1f));
        Assert.True(Logged((reward == "skip" ? "Skip" : "Hint") + ": the level ended while the video played; the reward does nothing"));
        Host.RunSeconds(3f);

        Assert.Equal(won, Open(Win));
        Assert.Equal(!won, Open(Lose));
        Assert.Equal(won ? 12 : 11, SectionSettings.LastLevel);
        Assert.Equal(won ? 12 : 11, SectionSettings.CurrentLevel);
        Assert.False(level.ObjHint!.SceneObject.ActiveSelf);
        if (won)
        {
            Assert.Contains(Win.tittleText!.text, Win.tittleRandoms);
        }
    }

    [Fact]
    public void ALevelAlreadyDecidedIsSoldNoVideo()
    {
        var level = PlayLevel();
        level.BlockLv = true;   // the prize is home; the win follows a second later
        TapUi(Bar.btnSkip!);
        TapUi(Bar.btnHint!);
        Host.RunSeconds(0.5f);
        Assert.Null(Network.Showing);
        Assert.False(Logged("ShowReward"));
    }

    [Fact]
    public void NextAfterALossDoesNothingWhenThePopupWasLeftWhileTheVideoPlayed()
    {
        PlayLevel(4);
        Finish(won: false);
        Host.RunSeconds(1.1f);   // the next button is held for its first second
        PressForVideo(Lose.buttonNext!);
        Host.RunHostSeconds(2f);
        // Left for a replay meanwhile (the steps the replay button runs behind its fade).
        Lose.OnClose();
        Game.RePlayOnLose();
        Bar.OnOpen();

        Assert.True(Host.RunUntil(() => Network.Showing == null, VideoSeconds + 1f));
        Host.RunSeconds(2f);
        Assert.True(Logged("Next: the lost level was left while the video played; the reward does nothing"));
        Assert.Equal(4, SectionSettings.LastLevel);
        Assert.Equal(4, Game.currentLevelID);
        Assert.True(Open(Bar));
        Assert.False(Open(Win) || Open(Lose));
        Assert.Equal(UIController.State.Play, Ui.currentState);
    }

    [Fact]
    public void TheWinPopupAfterASkipTakesItsTitleFromItsOwnList()
    {
        PlayLevel(5);
        Bar.OnClickSkipLevel();
        Assert.True(Host.RunUntil(() => Open(Win), VideoSeconds + 5f));
        Assert.Contains(Win.tittleText!.text, Win.skipTittleRandoms);

        var seen = new HashSet<string>();
        for (var i = 0; i < 60; i++)
        {
            Win.OnClose();
            Win.OnOpen();
            seen.Add(Win.tittleText.text);
        }
        Assert.Equal(Win.skipTittleRandoms.ToHashSet(), seen);
        Assert.Empty(seen.Intersect(Win.tittleRandoms));
        Assert.DoesNotContain("Great grab!", seen);

        // A win that was played takes the win titles again.
        Win.OnClose();
        Game.LoadLevel(6);
        Bar.OnOpen();
        Finish(won: true);
        Assert.Contains(Win.tittleText.text, Win.tittleRandoms);
    }
}
