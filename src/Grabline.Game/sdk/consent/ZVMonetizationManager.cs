using Grabline.Engine;
using Grabline.Game.Sdk.Mediation;

namespace Grabline.Game.Sdk.Consent;

/// <summary>
/// Runs the advert start-up in order, each step the callback of the one before: tracking
/// authorisation (nothing to ask here), mediation start, consent, consent values, ad units.
/// </summary>
public sealed class ZVMonetizationManager : Component
{
    protected override void Start()
    {
        Log.Debug("ZVMonetization - Lunch ATT");
        EndAtt();
    }

    private static void EndAtt()
    {
        Log.Debug("ZVMonetization - End ATT -> Lunch Mediation");
        ZVMediation.Init(EndMediation);
    }

    private static void EndMediation()
    {
        Log.Debug("ZVMonetization - End Mediation - Init GDPR");
        ZVGdpr.Init(EndGdpr);
    }

    private static void EndGdpr()
    {
        Log.Debug("ZVMonetization - End GDPR - Set GDPR Values");
        ZVMediation.SetGdprValues();
        Log.Debug("ZVMonetization - End GDPR - Init Ads");
        ZVMediation.InitAds();
    }
}
