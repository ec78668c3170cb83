using Grabline.Engine;
using Grabline.Game.Sdk.Mediation;

namespace Grabline.Game.Sdk.Consent;

/// <summary>
/// The consent panel: shown by the consent step when the user has not answered yet, and again from
/// the settings whenever the player wants to change the answer. Its accept button is enabled only
/// while all three tick boxes are ticked; its decline button, as plain, answers at once with no
/// consent: the game goes on with adverts that are not personalised.
/// </summary>
public sealed class GPDRpanelManager : Component
{
    public const int RequiredTicks = 3;

    public const string AcceptedText = "Your choice now: adverts that suit you.";
    public const string DeclinedText = "Your choice now: adverts that are not personalised.";

    public static GPDRpanelManager? instance;

    static GPDRpanelManager() => Runtime.OnReset(() => instance = null);

    /// <summary>The panel, inactive until needed.</summary>
    public SceneObject? GPDR;

    /// <summary>The accept button.</summary>
    public Button? PlayButton;

    /// <summary>The decline button, enabled from the start.</summary>
    public Button? DeclineButton;

    /// <summary>The tick boxes; each one is bound to <see cref="CheckToggle"/>.</summary>
    public Toggle[] toggles = Array.Empty<Toggle>();

    /// <summary>The line that says what was chosen before, when the panel is opened from the settings.</summary>
    public Text? choiceText;

    /// <summary>Number of ticked boxes.</summary>
    [NotAuthored]
    public int activeButton;

    private Action? _ValidateCallBack;

    protected override void Awake()
    {
        instance = this;
        ZVGdpr.Initialisation = ShowGDPR;
        foreach (var toggle in toggles)
        {
            toggle.onValueChanged.AddListener(CheckToggle);
        }
        PlayButton?.onClick.AddListener(ValidateGDPR);
        DeclineButton?.onClick.AddListener(DeclineGDPR);
        if (PlayButton != null)
        {
            PlayButton.interactable = activeButton == RequiredTicks;
        }
    }

    public bool IsOpen => GPDR is { ActiveInHierarchy: true };

    public void ShowGDPR(Action ValidateCallBack)
    {
        _ValidateCallBack = ValidateCallBack;
        if (choiceText != null)
        {
            choiceText.text = "";
        }
        GPDR!.SetActive(true);
    }

    /// <summary>
    /// Opens the panel again (from the settings) to change the answer: the boxes start unticked, and a
    /// line says what was chosen before. The new answer goes to the mediation service at once.
    /// </summary>
    public void ShowChoice()
    {
        if (IsOpen)
        {
            return;
        }
        foreach (var toggle in toggles)
        {
            toggle.isOn = false;
        }
        if (choiceText != null)
        {
            choiceText.text = !ZVGdpr.isGdrpAnswered ? "" : ZVGdpr.hasGdprConsent ? AcceptedText : DeclinedText;
        }
        GPDR!.SetActive(true);
    }

    public void CheckToggle(bool value)
    {
        activeButton = Math.Clamp(activeButton + (value ? 1 : -1), 0, toggles.Length);
        PlayButton!.interactable = activeButton == RequiredTicks;
    }

    public void ValidateGDPR() => Answer(consent: true);

    /// <summary>No consent: the question is answered all the same, and the game goes on.</summary>
    public void DeclineGDPR() => Answer(consent: false);

    private void Answer(bool consent)
    {
        // "isGdrpAnswered" says the question was answered, "hasGdprConsent" whether it was a yes.
        ZVGdpr.isGdrpAnswered = true;
        Prefs.SetInt(ZVGdpr.IsGdrpAnsweredKey, 1);
        ZVGdpr.hasGdprConsent = consent;
        Prefs.SetInt(ZVGdpr.HasGdprConsentKey, consent ? 1 : 0);
        var next = _ValidateCallBack;
        _ValidateCallBack = null;
        if (next != null)
        {
            next();
        }
        else
        {
            // A change from the settings: the adverts already set up follow the new answer.
            Log.Debug("ZVMonetization - Consent changed in the settings - Accept : " + (consent ? "True" : "False"));
            ZVMediation.SetGdprValues();
        }
        GPDR!.SetActive(false);
    }
}
