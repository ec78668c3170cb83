using Grabline.Engine;
using Grabline.Game.Sdk.Consent;

namespace Grabline.Game.Tests.Screens;

/// <summary>The consent answer in the whole game: a player who declines plays on, and can change the answer in the settings.</summary>
public class PrivacyTests : ScreensFixture
{
    private GPDRpanelManager Panel => GPDRpanelManager.instance!;

    private void TapConsent(Component control)
    {
        Tap(control.GetComponent<RectTransform>()!);
        Host.Frames(2);
    }

    private Button HomeButton(string name) => Home.Transform.Find(name)!.SceneObject.GetComponent<Button>()!;

    private void OpenPrivacyFromTheSettings()
    {
        if (!Home.settingGroupShowing)
        {
            TapUi(HomeButton("Settings"));
            Host.RunSeconds(0.5f);
        }
        TapUi(HomeButton("Privacy"));
        Assert.True(Panel.IsOpen);
    }

    [Fact]
    public void APlayerWhoDeclinesPlaysOnAndCanChangeTheAnswerInTheSettings()
    {
        Start(firstOpen: false, adverts: a => a.consentRegion = true);
        Assert.True(Panel.IsOpen);
        TapConsent(Panel.DeclineButton!);
        Assert.False(Panel.IsOpen);
        Assert.False(Network.HasUserConsent);
        Assert.True(Logged("ZVMonetization - End GDPR - Init Ads"));

        // The whole game is there: a level plays, and a rewarded skip is granted.
        TapUi(HomeButton("Play"));
        RunFade();
        Assert.True(Open(Bar));
        Assert.NotNull(Game.currentLevelPrefab);
        var level = Game.currentLevelID;
        Bar.OnClickSkipLevel();
        Reward(watch: true);
        Host.RunSeconds(2.1f);
        Assert.True(Open(Win));
        Assert.Equal(level + 1, SectionSettings.CurrentLevel);
        Win.OnClickHome(false);
        RunFade();
        List.OnClickBackToHome();
        RunFade();
        Assert.True(Open(Home));

        // From the settings: the panel says what was chosen, and a yes now takes the three ticks.
        OpenPrivacyFromTheSettings();
        Assert.Equal(GPDRpanelManager.DeclinedText, Panel.choiceText!.text);
        Assert.False(Panel.PlayButton!.interactable);
        foreach (var tick in Panel.toggles)
        {
            TapConsent(tick);
        }
        TapConsent(Panel.PlayButton);
        Assert.False(Panel.IsOpen);
        Assert.Equal((1, 1), (Prefs.GetInt(ZVGdpr.IsGdrpAnsweredKey), Prefs.GetInt(ZVGdpr.HasGdprConsentKey)));
        Assert.True(Network.HasUserConsent);

        // And back to no, at once.
        OpenPrivacyFromTheSettings();
        Assert.Equal(GPDRpanelManager.AcceptedText, Panel.choiceText!.text);
        Assert.All(Panel.toggles, t => Assert.False(t.isOn));
        TapConsent(Panel.DeclineButton!);
        Assert.Equal((1, 0), (Prefs.GetInt(ZVGdpr.IsGdrpAnsweredKey), Prefs.GetInt(ZVGdpr.HasGdprConsentKey, -1)));
        Assert.False(ZVGdpr.hasGdprConsent);
        Assert.False(Network.HasUserConsent);
        Assert.Equal(1, CountLogged("ZVMonetization - End GDPR - Init Ads"));
    }
}
