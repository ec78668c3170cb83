using Grabline.Engine;

namespace Grabline.Game;

/// <summary>
/// Decides when the rate popup is offered: at three fixed points of progress, each at most once, and
/// never again once the player has pressed the rate button.
/// </summary>
public sealed class RateController : Component
{
    public const string HasRateKey = "HasRateKey";
    public const string RateLevelKey = "RateLevelKey";

    public static RateController? instance;

    public RatePopup? ratePopup;

    static RateController()
    {
        Runtime.OnReset(() => instance = null);
    }

    public bool HasRate
    {
        get => Prefs.GetInt(HasRateKey, 0) == 1;
        set => Prefs.SetInt(HasRateKey, value ? 1 : 0);
    }

    /// <summary>The level number at which the popup was last offered.</summary>
    private static int RateLevel
    {
        get => Prefs.GetInt(RateLevelKey, 0);
        set => Prefs.SetInt(RateLevelKey, value);
    }

    protected override void Awake()
    {
        instance = this;
    }

    /// <summary>The offer rule, checked a moment after a result popup opens.</summary>
    public void CheckRateStatus()
    {
        var l = GameController.instance?.currentLevelID ?? 0;
        if (l != 6 && l != 16 && l != 51)
        {
            return;
        }
        if (RateLevel >= l - 1 || HasRate)
        {
            return;
        }
        ShowRatePopup();
        RateLevel = l - 1;
    }

    private void ShowRatePopup() => TaskUtil.Delay(this, () => ratePopup?.OnOpen(), 0.25f);
}
