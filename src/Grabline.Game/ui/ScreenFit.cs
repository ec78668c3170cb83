using System.Numerics;
using Grabline.Engine;
using Grabline.Platform;

namespace Grabline.Game;

/// <summary>
/// Lays the screen out for any window shape, every frame before the canvas: the in-game bar along the
/// top, the banner strip along the bottom, and between them the camera showing the whole play area of the
/// level (the space around it is the level's backdrop). The screens listed in <see cref="aboveBanner"/>
/// end at the banner strip, and the white strip under the banner is exactly the banner's size.
/// Sits on the main camera, so it runs before the canvas is laid out.
/// </summary>
public sealed class ScreenFit : Component
{
    /// <summary>Room kept around the play area, in world units.</summary>
    public const float Margin = 0.2f;

    public CanvasScaler? canvasScaler;
    public RectTransform? topBar;
    public List<RectTransform> aboveBanner = new();
    public RectTransform? whiteStrip;
    /// <summary>
    /// Elements held where they are authored: the hint button sits in the bar, so the first frame's raise
    /// for tall screens, meant for a button near the bottom edge, would push it out of the bar.
    /// </summary>
    public List<RectTransform> pinned = new();

    private Camera? cameraOwn;
    private float authoredMatch = 0.5f;
    private readonly List<Vector2> pinnedAt = new();

    protected override void Awake()
    {
        cameraOwn = GetComponent<Camera>();
        if (canvasScaler != null)
        {
            authoredMatch = canvasScaler.matchWidthOrHeight;
        }
        foreach (var p in pinned)
        {
            pinnedAt.Add(p?.anchoredPosition ?? Vector2.Zero);
        }
    }

    protected override void LateUpdate() => Apply();

    /// <summary>Height of the top bar and of the banner strip on this screen, in pixels.</summary>
    public (float Top, float Bottom) ReservedPixels()
    {
        float w = Math.Max(1, Scene.ScreenWidth);
        float h = Math.Max(1, Scene.ScreenHeight);
        var scale = canvasScaler?.ScaleFor(w, h) ?? 1f;
        return ((topBar?.Size.Y ?? 0f) * scale, AdOverlay.BannerPixelHeight(w, h));
    }

    public void Apply()
    {
        float w = Math.Max(1, Scene.ScreenWidth);
        float h = Math.Max(1, Scene.ScreenHeight);
        var scale = 1f;
        if (canvasScaler != null)
        {
            // The width-or-height rule is applied again whenever the window changes shape.
            canvasScaler.matchWidthOrHeight = GameController.MatchFor(w / h, authoredMatch);
            scale = canvasScaler.ScaleFor(w, h);
        }
        var (top, bottom) = ReservedPixels();
        var bannerUnits = bottom / scale;
        foreach (var screen in aboveBanner)
        {
            if (screen != null && screen.offsetMin.Y != bannerUnits)
            {
                screen.offsetMin = new Vector2(screen.offsetMin.X, bannerUnits);
            }
        }
        if (whiteStrip != null && (whiteStrip.sizeDelta.Y != bannerUnits || whiteStrip.anchoredPosition.Y != bannerUnits / 2f))
        {
            whiteStrip.sizeDelta = new Vector2(whiteStrip.sizeDelta.X, bannerUnits);
            whiteStrip.anchoredPosition = new Vector2(whiteStrip.anchoredPosition.X, bannerUnits / 2f);
        }

        AdOverlay.BannerShade = OverlayShade();

        for (var i = 0; i < pinned.Count; i++)
        {
            if (pinned[i] is { } p && p.anchoredPosition != pinnedAt[i])
            {
                p.anchoredPosition = pinnedAt[i];
            }
        }

        if (cameraOwn == null)
        {
            return;
        }
        var (half, center) = Fit(w, h, top, bottom, CurrentArea(), Margin);
        cameraOwn.orthographicSize = half;
        var z = Transform.Position.Z;
        Transform.Position = new Vector3(center, z);
    }

    /// <summary>
    /// The dimming panel and the fade, stacked as they are drawn, as one colour: the banner is drawn above
    /// the game, so it is shaded with this to darken with the rest of the screen.
    /// </summary>
    private static Color OverlayShade()
    {
        var ui = UIController.instance;
        var shade = default(Color);
        shade = Over(shade, ui?.panelPopup);
        shade = Over(shade, ui?.fadeScreen);
        return shade;
    }

    /// <summary><paramref name="top"/>'s colour (if it is shown) laid over <paramref name="below"/>.</summary>
    private static Color Over(Color below, Image? top)
    {
        if (top == null || !top.SceneObject.ActiveInHierarchy || top.color.a <= 0f)
        {
            return below;
        }
        var c = top.color;
        var a = c.a + below.a * (1f - c.a);
        if (a <= 0f)
        {
            return default;
        }
        return new Color(
            (c.r * c.a + below.r * below.a * (1f - c.a)) / a,
            (c.g * c.a + below.g * below.a * (1f - c.a)) / a,
            (c.b * c.a + below.b * below.a * (1f - c.a)) / a,
            a);
    }

    /// <summary>The play area of the level on screen (or the default one), where the level was placed.</summary>
    private static PlayArea.Bounds CurrentArea()
    {
        var gc = GameController.instance;
        var level = gc?.currentLevelPrefab != null ? gc.currentLevel : null;
        var local = PlayArea.LocalBoundsOf(level);
        var origin = gc?.levelParent?.Position2D ?? Vector2.Zero;
        return new PlayArea.Bounds(local.Min + origin, local.Max + origin);
    }

    /// <summary>
    /// The camera (half height, centre) that shows <paramref name="area"/> plus <paramref name="margin"/> as
    /// large as it fits in the band of a <paramref name="width"/> by <paramref name="height"/> pixel screen
    /// left between <paramref name="topPixels"/> at the top and <paramref name="bottomPixels"/> at the
    /// bottom, centred in that band.
    /// </summary>
    public static (float HalfHeight, Vector2 Center) Fit(float width, float height, float topPixels, float bottomPixels, PlayArea.Bounds area, float margin)
    {
        var band = Math.Max(1f, height - topPixels - bottomPixels);
        var size = area.Size + new Vector2(2f * margin);
        var pixelsPerUnit = Math.Min(Math.Max(1f, width) / size.X, band / size.Y);
        var half = height / (2f * pixelsPerUnit);
        // The band's centre is (bottom - top) / 2 pixels above the screen's centre.
        var centerY = area.Center.Y - (bottomPixels - topPixels) / 2f / pixelsPerUnit;
        return (half, new Vector2(area.Center.X, centerY));
    }
}
