/*
 * Builds a small scene for trying adverts by hand: a camera, an event system, the monetization
 * objects and a canvas with a title and buttons. The public entry points all lead to one private
 * build and differ only in the consent flag and the advert to request unasked. Button clicks go
 * through the shared Bridge, and a component on the canvas makes the same calls from its Update
 * when a request was named.
 */
using System.Numerics;
using Grabline.Engine;
using Grabline.Game.Monetization;
using Grabline.Platform;

namespace Grabline.Desktop;

/// <summary>
/// The adverts and the consent panel without the game: three buttons ask for an interstitial, a
/// rewarded video and the banner. "ads-consent" starts in a consent region (the panel opens),
/// "ads-interstitial" and "ads-rewarded" ask for their advert on their own after three seconds.
/// </summary>
public static class AdsScene
{
    public static void Build(Scene scene) => Build(scene, consentRegion: false, request: null);

    public static void BuildConsent(Scene scene) => Build(scene, consentRegion: true, request: null);

    public static void BuildInterstitial(Scene scene) => Build(scene, consentRegion: false, request: "interstitial");

    public static void BuildRewarded(Scene scene) => Build(scene, consentRegion: false, request: "rewarded");

    private static void Build(Scene scene, bool consentRegion, string? request)
    {
        // The "or" can only switch the shared setting on: passing false leaves a region already
        // set to true as it was. It comes before MonetizationSetup.AddTo, so whatever that adds
        // starts with the flag in place.
        AdNetwork.Instance.Settings.consentRegion |= consentRegion;
        var cameraObject = new SceneObject("Main Camera", scene: scene) { Tag = "MainCamera" };
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        cameraObject.AddComponent<Camera>().backgroundColor = new Color(0.85f, 0.93f, 1f);
        new SceneObject("EventSystem", scene: scene).AddComponent<EventSystem>();
        MonetizationSetup.AddTo(scene);

        var canvasObject = new SceneObject("Canvas", scene: scene);
        canvasObject.AddComponent<RectTransform>();
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(1080, 1920);
        scaler.matchWidthOrHeight = 0.5f;
        canvasObject.AddComponent<Canvas>();
        var title = Element(canvasObject, "Title", new Vector2(0, -200), new Vector2(1000, 160)).SceneObject.AddComponent<Text>();
        title.text = "Adverts";
        title.fontSize = 110;
        title.color = new Color(0.1f, 0.15f, 0.3f);
        // The buttons' y offsets step by 240 and each button is 180 high, so 60 units stay free
        // between neighbours; a fourth would go at -1240.
        AddButton(canvasObject, "Interstitial", -520, () => Bridge.instance.ShowInterstitial(InterstitialPosition.ShowWinPopup));
        AddButton(canvasObject, "Rewarded video", -760, () => Bridge.instance.ShowReward(() => Log.Info("Reward earned in the ads scene")));
        AddButton(canvasObject, "Banner on/off", -1000, () =>
        {
            // The state is read at each click instead of being kept here, so the toggle follows a
            // banner shown or hidden elsewhere.
            if (AdsManager.bannerShowing)
            {
                Bridge.instance.HideBanner();
            }
            else
            {
                Bridge.instance.ShowBanner();
            }
        });
        if (request != null)
        {
            canvasObject.AddComponent<AutoRequest>().kind = request;
        }
    }

    private static void AddButton(SceneObject canvas, string label, float y, Action onClick)
    {
        var rect = Element(canvas, label, new Vector2(0, y), new Vector2(700, 180));
        var image = rect.SceneObject.AddComponent<Image>();
        image.sprite = Sprite.Get("panel");
        image.type = ImageType.Sliced;
        image.color = new Color(0.2f, 0.55f, 0.9f, 1f);
        rect.SceneObject.AddComponent<Button>().onClick.AddListener(onClick);
        var text = Element(rect.SceneObject, "Label", Vector2.Zero, new Vector2(680, 160)).SceneObject.AddComponent<Text>();
        text.text = label;
        text.fontSize = 70;
        text.raycastTarget = false;
        // Element pins to the parent's top edge, so the label is anchored again to the button's
        // middle. Its 680x160 box then leaves 10 units on each side of the 700x180 button.
        text.Rect.anchorMin = text.Rect.anchorMax = new Vector2(0.5f, 0.5f);
        text.Rect.anchoredPosition = Vector2.Zero;
    }

    private static RectTransform Element(SceneObject parent, string name, Vector2 position, Vector2 size)
    {
        var rect = new SceneObject(name, parent.Transform).AddComponent<RectTransform>();
        // Both anchors share one point, top centre, so sizeDelta is the element's full size and a
        // negative y moves it down from the top.
        rect.anchorMin = rect.anchorMax = new Vector2(0.5f, 1f);
        rect.sizeDelta = size;
        rect.anchoredPosition = position;
        return rect;
    }

    /// <summary>Asks for an advert once, three seconds in (it has loaded by then), so a screenshot can catch it.</summary>
    private sealed class AutoRequest : Component
    {
        public string kind = "";
        private bool asked;

        protected override void Update()
        {
            if (asked || Scene.Clock.Time < 3.0)
            {
                return;
            }
            // Set before the call, so later frames return early even if the request throws.
            asked = true;
            if (kind == "rewarded")
            {
                Bridge.instance.ShowReward(() => Log.Info("Reward earned in the ads scene"));
            }
            else
            {
                // Any kind other than "rewarded" lands here, the empty default included; a new
                // kind needs its own branch.
                Bridge.instance.ShowInterstitial(InterstitialPosition.ShowWinPopup);
            }
        }
    }
}
