/*
 * Draws the simulated network's adverts by polling: each LateUpdate reads the advert being shown
 * and the first on-screen banner from AdNetwork, then switches the two halves of one UI tree on or
 * off. EnsureBuilt makes that tree the first time something must be shown, and ShowAd refreshes
 * the full-window half from the ShowingAd. Button presses only call back into AdNetwork, and their
 * effect appears when a later LateUpdate reads its state again. BannerShade is set from outside
 * and copied to the strip while a banner shows.
 */
using System.Globalization;
using System.Numerics;
using Grabline.Engine;

namespace Grabline.Platform;

/// <summary>
/// What the simulated ad network puts on screen, above everything the game draws: the full-window
/// interstitial or rewarded video with its countdown and close button, and the banner strip at the
/// bottom. It follows <see cref="AdNetwork"/> each frame; tapping the advert counts as a click.
/// </summary>
public sealed class AdOverlay : Component
{
    public const int SortingOrder = 32000;
    /// <summary>
    /// In units of the 1080 x 1920 reference layout, not pixels; BannerPixelHeight converts it.
    /// </summary>
    public const float BannerHeight = 170f;
    private static readonly Vector2 Reference = new(1080, 1920);
    /// <summary>
    /// Shared by the canvas scaler and BannerPixelHeight, as Reference is, so the reported height
    /// agrees with the strip as drawn.
    /// </summary>
    private const float Match = 0.5f;
    /// <summary>
    /// Measured from the top right corner, so negative values move the button inwards.
    /// </summary>
    public static readonly Vector2 CloseButtonPosition = new(-110f, -110f);
    public static readonly Vector2 CloseButtonSize = new(150f, 150f);

    private static readonly Color InterstitialColor = new(0.98f, 0.55f, 0.2f, 1f);
    private static readonly Color RewardedColor = new(0.45f, 0.3f, 0.85f, 1f);

    /// <summary>
    /// Null until the first advert or banner; also the sign that the fields below, apart from
    /// shownAd, have been filled.
    /// </summary>
    private SceneObject? root;
    private SceneObject? fullScreen;
    /// <summary>
    /// The advert whose colour, icon and title were last applied; it stays set after that advert
    /// has gone.
    /// </summary>
    private ShowingAd? shownAd;
    private Text? countdown;
    private Text? title;
    private Text? closeHint;
    private Image? card;
    private Image? icon;
    private SceneObject? closeButton;
    private SceneObject? banner;
    private Image? bannerBackground;
    private Image? bannerShade;

    static AdOverlay()
    {
        // The shade is static and would otherwise carry over a runtime reset.
        Runtime.OnReset(() => BannerShade = default);
    }

    /// <summary>
    /// What the game lays over the banner strip: its own dimming and fades, so an overlay that darkens the
    /// game darkens the banner with it (transparent when nothing does).
    /// </summary>
    public static Color BannerShade { get; set; }

    /// <summary>Height of the banner strip in screen pixels on a screen of this size (the strip spans the width).</summary>
    public static float BannerPixelHeight(float screenWidth, float screenHeight) =>
        BannerHeight * CanvasScaler.ScaleFor(Reference, Match, screenWidth, screenHeight);

    /// <summary>The close button of the advert on screen, while it is shown (tests press it).</summary>
    public RectTransform? CloseButton => closeButton is { ActiveInHierarchy: true } b ? b.GetComponent<RectTransform>() : null;

    /// <summary>
    /// Null before the tree is built and whenever the strip is hidden.
    /// </summary>
    public RectTransform? BannerStrip => banner is { ActiveInHierarchy: true } b ? b.GetComponent<RectTransform>() : null;

    public bool ShowsFullScreenAd => fullScreen is { ActiveInHierarchy: true };

    /// <summary>
    /// Keeps the last advert's text after it closes, since only ShowAd writes the label; check
    /// ShowsFullScreenAd as well.
    /// </summary>
    public string CountdownText => countdown?.text ?? "";

    protected override void LateUpdate()
    {
        var network = AdNetwork.Current;
        var ad = network?.Showing;
        var strip = network?.Banners.FirstOrDefault(b => b.OnScreen);
        // Once the tree exists this must not return early: when an advert closes, ad is null and
        // the lines below are what hide it. With no network at all, both values are null and the
        // same path applies.
        if (ad == null && strip == null && root == null)
        {
            return;
        }
        EnsureBuilt();
        fullScreen!.SetActive(ad != null);
        if (ad != null)
        {
            ShowAd(ad);
        }
        banner!.SetActive(strip != null);
        if (strip != null)
        {
            bannerBackground!.color = strip.BackgroundColor;
            bannerShade!.color = BannerShade;
        }
    }

    /// <summary>
    /// Needs EnsureBuilt to have run, and is called on each frame with an advert, so the countdown
    /// stays current.
    /// </summary>
    private void ShowAd(ShowingAd ad)
    {
        // Compares references, so two rewarded videos in a row still count as different adverts.
        if (ad != shownAd)
        {
            shownAd = ad;
            var rewarded = ad.Format == AdFormatKind.Rewarded;
            card!.color = rewarded ? RewardedColor : InterstitialColor;
            icon!.sprite = Sprite.Get(rewarded ? "icon_gift" : "icon_film");
            title!.text = rewarded ? "Rewarded video" : "Advert";
        }
        // Rounded up: 3.2 s into a 15 s video leaves 11.8 s, shown as "Reward in 12 s". An
        // interstitial shows the bare number, then nothing once its countdown has ended.
        var seconds = ad.SecondsLeft;
        countdown!.text = ad.Format == AdFormatKind.Rewarded
            ? ad.RewardGranted ? "Reward earned!" : "Reward in " + seconds.ToString(CultureInfo.InvariantCulture) + " s"
            : ad.CountdownEnded ? "" : seconds.ToString(CultureInfo.InvariantCulture);
        // A rewarded video has the button from its first frame, hence the hint below until the
        // reward is granted; an interstitial gets it only when the countdown ends.
        closeButton!.SetActive(ad.CanClose);
        closeHint!.text = ad.Format == AdFormatKind.Rewarded && !ad.RewardGranted ? "close now: no reward" : "";
    }

    private void EnsureBuilt()
    {
        if (root != null)
        {
            return;
        }
        // Added only when there is none, so an event system the game already has is kept.
        if (EventSystem.current == null)
        {
            new SceneObject("EventSystem", scene: Scene).AddComponent<EventSystem>();
        }
        // The tree outlives scene changes, so it is built once and the cached fields go on
        // pointing at it.
        root = new SceneObject("[AdOverlay]", scene: Scene) { SurviveSceneLoads = true };
        root.AddComponent<RectTransform>();
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.referenceResolution = Reference;
        scaler.matchWidthOrHeight = Match;
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = SortingOrder;

        var full = UiParts.Stretch(root, "FullScreenAd");
        fullScreen = full.SceneObject;
        // The backdrop takes every tap that misses the advert, so nothing below is touched.
        UiParts.Image(full, new Color(0.05f, 0.05f, 0.08f, 0.94f));

        var cardRect = UiParts.Element(fullScreen, "Creative", new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(860, 1100));
        card = UiParts.Image(cardRect, InterstitialColor);
        card.cornerRadius = 60f;
        // The network is looked up at press time, not captured, so a press reaches the current one
        // and does nothing when there is none.
        cardRect.SceneObject.AddComponent<Button>().onClick.AddListener(() => AdNetwork.Current?.ClickAd());
        icon = UiParts.Image(UiParts.Element(cardRect.SceneObject, "Icon", new Vector2(0.5f, 0.5f), new Vector2(0, 150), new Vector2(420, 420)), Color.White, "icon_film");
        // Leaves taps on the icon to the card's button behind it.
        icon.raycastTarget = false;
        title = UiParts.Label(cardRect.SceneObject, "Title", "Advert", 96, Color.White, new Vector2(0.5f, 1f), new Vector2(0, -120), new Vector2(800, 140));
        UiParts.Label(cardRect.SceneObject, "Network", "Grabline Sim Network", 44, new Color(1, 1, 1, 0.8f), new Vector2(0.5f, 0f), new Vector2(0, 260), new Vector2(800, 70));
        countdown = UiParts.Label(cardRect.SceneObject, "Countdown", "", 88, Color.White, new Vector2(0.5f, 0f), new Vector2(0, 140), new Vector2(800, 130));

        var close = UiParts.Element(fullScreen, "Close", new Vector2(1f, 1f), CloseButtonPosition, CloseButtonSize);
        closeButton = close.SceneObject;
        UiParts.Image(close, Color.White, "icon_close_button");
        close.SceneObject.AddComponent<Button>().onClick.AddListener(() => AdNetwork.Current?.CloseAd());
        closeHint = UiParts.Label(fullScreen, "CloseHint", "", 40, new Color(1, 1, 1, 0.75f), new Vector2(1f, 1f), new Vector2(-260, -230), new Vector2(480, 60));

        // Anchored across the full width; 170 units high and centred 85 up, so its lower edge
        // meets the bottom of the screen.
        var strip = UiParts.Element(root, "Banner", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, BannerHeight / 2), new Vector2(0, BannerHeight));
        banner = strip.SceneObject;
        bannerBackground = UiParts.Image(strip, Color.Black);
        strip.SceneObject.AddComponent<Button>().onClick.AddListener(() =>
        {
            var network = AdNetwork.Current;
            // The same choice as in LateUpdate, made again at the press because the banner may
            // have changed or gone since the strip was built.
            var shown = network?.Banners.FirstOrDefault(b => b.OnScreen);
            if (shown != null)
            {
                network!.ClickBanner(shown.AdUnitId);
            }
        });
        var creative = UiParts.Element(banner, "Creative", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(960, BannerHeight - 30));
        var creativeImage = UiParts.Image(creative, new Color(0.95f, 0.95f, 0.85f, 1f));
        creativeImage.cornerRadius = 20f;
        creativeImage.raycastTarget = false;
        UiParts.Image(UiParts.Element(creative.SceneObject, "Icon", new Vector2(0f, 0.5f), new Vector2(90, 0), new Vector2(110, 110)), Color.White, "icon_star").raycastTarget = false;
        UiParts.Label(creative.SceneObject, "Text", "Grabline Sim Network - your banner here", 44, new Color(0.2f, 0.2f, 0.25f, 1f), new Vector2(0.5f, 0.5f), new Vector2(50, 0), new Vector2(800, 100));
        // Added last to lie over the creative, and takes no taps, so the strip's button still
        // works under a dimmed banner.
        bannerShade = UiParts.Image(UiParts.Stretch(banner, "Shade"), default);
        bannerShade.raycastTarget = false;
        // Under the full-window advert, whose backdrop covers it as it covers the game.
        banner.Transform.SetSiblingIndex(0);
        // Both halves start hidden; LateUpdate switches on what is needed straight after the
        // build.
        fullScreen.SetActive(false);
        banner.SetActive(false);
    }
}
