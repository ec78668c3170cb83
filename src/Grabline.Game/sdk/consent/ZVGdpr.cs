using Grabline.Engine;
using Grabline.Game.Sdk.Mediation;

namespace Grabline.Game.Sdk.Consent;

/// <summary>
/// The consent state given to the mediation service, and whether the consent panel is needed. The
/// answer is remembered in the store, so the panel appears at most once per device.
/// </summary>
public static class ZVGdpr
{
    public const string IsGdrpAnsweredKey = "isGdrpAnswered";
    public const string HasGdprConsentKey = "hasGdprConsent";

    static ZVGdpr() => Runtime.OnReset(Reset);

    public static bool hasGdprConsent;
    public static bool isGdrpAnswered;

    /// <summary>Shows the consent panel; the panel calls the continuation when the user has answered.</summary>
    public static Action<Action>? Initialisation;

    public static void Init(Action GdprCallback)
    {
        if (Prefs.HasKey(IsGdrpAnsweredKey))
        {
            var consent = Prefs.GetInt(HasGdprConsentKey, 0) == 1;
            Log.Debug("GDPR already respond - Accept : " + (consent ? "True" : "False"));
            isGdrpAnswered = true;
            hasGdprConsent = consent;
            GdprCallback();
        }
        else if (ZVMediation.isConsentApplied)
        {
            Log.Debug("GDPR not respond");
            isGdrpAnswered = false;
            Initialisation!(GdprCallback);
        }
        else
        {
            Log.Debug("User don't need to see the GDPR");
            isGdrpAnswered = true;
            GdprCallback();
        }
    }

    private static void Reset()
    {
        hasGdprConsent = false;
        isGdrpAnswered = false;
        Initialisation = null;
    }
}
