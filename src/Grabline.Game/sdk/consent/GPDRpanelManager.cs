using Grabline.Engine;

namespace Grabline.Game.Sdk.Consent;

/// <summary>
/// The consent panel: shown by the consent step when the user has not answered yet; its accept button
/// is enabled only while all three tick boxes are ticked, so it can only be left by consenting.
/// </summary>
public sealed class GPDRpanelManager : Component
{
    public const int RequiredTicks = 3;

    /// <summary>The panel, inactive until needed.</summary>
    public SceneObject? GPDR;

    /// <summary>The accept button.</summary>
    public Button? PlayButton;

    /// <summary>The tick boxes; each one is bound to <see cref="CheckToggle"/>.</summary>
    public Toggle[] toggles = Array.Empty<Toggle>();

    /// <summary>Number of ticked boxes.</summary>
    [NotAuthored]
    public int activeButton;

    private Action? _ValidateCallBack;

    protected override void Awake()
    {
        ZVGdpr.Initialisation = ShowGDPR;
        foreach (var toggle in toggles)
        {
            toggle.onValueChanged.AddListener(CheckToggle);
        }
        PlayButton?.onClick.AddListener(ValidateGDPR);
        if (PlayButton != null)
        {
            PlayButton.interactable = activeButton == RequiredTicks;
        }
    }

    public void ShowGDPR(Action ValidateCallBack)
    {
        _ValidateCallBack = ValidateCallBack;
        GPDR!.SetActive(true);
    }

    public void CheckToggle(bool value)
    {
        activeButton += value ? 1 : -1;
        PlayButton!.interactable = activeButton == RequiredTicks;
    }

    public void ValidateGDPR()
    {
        ZVGdpr.isGdrpAnswered = true;
        Prefs.SetInt(ZVGdpr.IsGdrpAnsweredKey, 1);
        ZVGdpr.hasGdprConsent = true;
        Prefs.SetInt(ZVGdpr.HasGdprConsentKey, 1);
        var next = _ValidateCallBack;
        _ValidateCallBack = null;
        next?.Invoke();
        GPDR!.SetActive(false);
    }
}
