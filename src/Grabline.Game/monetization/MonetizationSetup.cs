using Grabline.Engine;
using Grabline.Game.Sdk.Attribution;
using Grabline.Game.Sdk.Consent;
using Grabline.Game.Sdk.Mediation;

namespace Grabline.Game.Monetization;

/// <summary>
/// The advert, consent and attribution objects of the first scene. All of them are created before the
/// first frame, so the mediation back end has filled the hub's hooks when the start-up chain runs and
/// the ads manager exists when the bridge asks for the banner. The screen controller starts the
/// configuration gate itself (<see cref="GameConfig.Initialize"/>).
/// </summary>
public static class MonetizationSetup
{
    public static void AddTo(Scene scene)
    {
        Add<ZVMax>(scene, "ZVMax");
        Add<ZVPlatformATT>(scene, "ZVPlatformATT");
        Add<ZVAdjust>(scene, "ZVAdjust");
        Add<AdjustController>(scene, "AdjustController");
        Add<AdsManager>(scene, "AdsManager");
        Add<GameConfig>(scene, "GameConfig");
        Add<Bridge>(scene, "Bridge");
        var previous = Scene.Current;
        Scene.Current = scene;
        try
        {
            Resources.Instantiate(ConsentPanelPath).SurviveSceneLoads = true;
        }
        finally
        {
            Scene.Current = previous;
        }
        Add<ZVMonetizationManager>(scene, "ZVMonetizationManager");
    }

    public const string ConsentPanelPath = "UI/ConsentPanel";

    private static void Add<T>(Scene scene, string name) where T : Component, new() =>
        new SceneObject(name, scene: scene).AddComponent<T>();
}
