using System.Collections;
using Grabline.Engine;
using Grabline.Game.Monetization;

namespace Grabline.Game;

/// <summary>
/// Holds the screens together: chooses the first screen once the start-up gate has opened, owns the
/// full-screen fade every screen change goes through and the dimming panel behind small popups, and
/// carries the in-game state flag that the bar's buttons consult, plus the shared objects the level
/// uses: the hint button object, the contact flash and the white strip under the banner.
/// </summary>
public sealed class UIController : Component
{
    public enum State
    {
        None = 0,
        Play = 1,
    }

    /// <summary>Alpha of the dimming panel while it is shown.</summary>
    public const float PanelAlpha = 190f / 255f;

    public static UIController? instance;

    public State currentState = State.None;
    public Home? home;
    public ListLevel? listLevel;
    public GamePlay? gamePlay;
    public WinPopup? winPopup;
    public LosePopup? losePopup;
    public SceneObject? hintObj;
    public Image? panelPopup;
    public RectTransform? whiteBottomImage;
    public Image? fadeScreen;
    public SceneObject? impact;
    public CrossAdsEvent? crossAdsHome;
    public CrossAdsEvent? crossAdsWinPopup;
    public CrossAdsEvent? crossAdsLosePopup;

    /// <summary>A level asked for on the command line: start-up goes straight into it. 0 chooses as usual.</summary>
    [NotAuthored]
    public int startLevel;

    /// <summary>The start-up choice has been made.</summary>
    [NotAuthored]
    public bool Initialized { get; private set; }

    static UIController()
    {
        Runtime.OnReset(() => instance = null);
    }

    protected override void Awake()
    {
        instance ??= this;
        if (instance == this)
        {
            BridgeHooks.ShowWhiteImage = ShowWhiteImage;
            BridgeHooks.HideWhiteImage = HideWhiteImage;
        }
    }

    protected override void Start()
    {
        // A scene without the start-up gate (a level test) never opens it: the screens stay as built.
        var gate = GameConfig.inst;
        if (gate == null || instance != this)
        {
            return;
        }
        // Until the first screen is chosen the fade image covers the scene, so the home screen that the
        // scene holds does not show for a moment before a first launch goes into its level.
        Cover();
        gate.Initialize();
        if (gate.isInitialized)
        {
            InitGame();
        }
        else
        {
            gate.onInitialized += InitGame;
        }
    }

    private void InitGame()
    {
        if (Initialized || IsDestroyed)
        {
            return;
        }
        Initialized = true;
        Log.Info("Init UI Game");
        Uncover();
        var gc = GameController.instance;
        var sm = SoundManager.instance;
        if (gc == null)
        {
            Log.Error("Init UI Game: the scene has no GameController");
            return;
        }
        if (startLevel > 0)
        {
            home?.OnClose();
            gc.LoadLevel(GameController.ClampLevel(startLevel));
            gamePlay?.OnOpen();
            sm?.PlayBackgroundSound(sm.listMusicGamePlay);
        }
        else if (SectionSettings.FirstOpen && gc.currentLevelID != SectionSettings.TotalLevel)
        {
            SectionSettings.FirstOpen = false;
            home?.OnClose();
            // The level the controller read at start-up: reading the store again would lose a one-time
            // saved level, which that first read has already consumed.
            gc.LoadLevel(gc.currentLevelID);
            gamePlay?.OnOpen();
            sm?.PlayBackgroundSound(sm.listMusicGamePlay);
        }
        else if (gc.currentLevelID == SectionSettings.TotalLevel)
        {
            home?.OnClose();
            listLevel?.OnOpen(false);
            sm?.PlayBackgroundSound(sm.listMusicSelectLevel);
        }
        else
        {
            sm?.PlayBackgroundSound(sm.listMusicMainMenu);
        }
    }

    /// <summary>A start-up gate that never answers still lets the player see the home screen.</summary>
    public const float LongestCover = 6f;

    private Routine? coverLimit;

    private void Cover()
    {
        if (fadeScreen == null)
        {
            return;
        }
        fadeScreen.SceneObject.SetActive(true);
        fadeScreen.color = fadeScreen.color with { a = 1f };
        coverLimit = TaskUtil.Delay(this, Uncover, LongestCover);
    }

    /// <summary>The first screen is in place: it shows at once, as it would have without the cover.</summary>
    private void Uncover()
    {
        StopRoutine(coverLimit);
        coverLimit = null;
        if (fadeScreen != null && fadeScreen.SceneObject.ActiveSelf && !Tweens.IsTweening(fadeScreen))
        {
            fadeScreen.color = fadeScreen.color with { a = 0f };
            fadeScreen.SceneObject.SetActive(false);
        }
    }

    /// <summary>
    /// Fades to the fade image, runs <paramref name="callback"/> while the screen is covered (0.5 s in),
    /// then fades back over 0.5 s. Fades that overlap all run to their end, each with its callback.
    /// </summary>
    public void StartFadeScreen(Callback? callback)
    {
        // The level list, not made yet, is made during the fade (a slice a frame), whichever screen comes next.
        listLevel?.PrepareDuringFade();
        if (fadeScreen == null)
        {
            callback?.Invoke();
            return;
        }
        fadeScreen.SceneObject.SetActive(true);
        // An even ease both ways: the darkening and the clearing each show for their whole half second.
        Tweens.Alpha(fadeScreen, 1f, 0.5f).SetEase(Ease.InOutQuad).OnComplete(() =>
        {
            EndFadeScreen();
            callback?.Invoke();
        });
    }

    public void EndFadeScreen()
    {
        if (fadeScreen == null)
        {
            return;
        }
        var image = fadeScreen;
        Tweens.Alpha(image, 0f, 0.5f).SetEase(Ease.InOutQuad).OnComplete(() => image.SceneObject.SetActive(false));
    }

    public void FadeInPanel() => ShowPanel(0.25f);

    public void FadeInPanelForLoading() => ShowPanel(0.1f);

    private void ShowPanel(float time)
    {
        if (panelPopup == null)
        {
            return;
        }
        panelPopup.SceneObject.SetActive(true);
        StartRoutine(FadeIn(panelPopup, time, null));
    }

    public void FadeOutPanel()
    {
        if (panelPopup == null)
        {
            return;
        }
        var panel = panelPopup;
        StartRoutine(FadeOut(panel, 0.25f, () => panel.SceneObject.SetActive(false)));
    }

    private static IEnumerator FadeIn(Image image, float time, Callback? callback)
    {
        var c = image.color;
        var t = 0f;
        while (t < time)
        {
            image.color = c with { a = PanelAlpha * Math.Clamp(t / time, 0f, 1f) };
            t += Time.DeltaTime;
            yield return null;
        }
        image.color = c with { a = PanelAlpha };
        callback?.Invoke();
    }

    private static IEnumerator FadeOut(Image image, float time, Callback? onComplete)
    {
        var a0 = image.color.a;
        var s = 0f;
        while (true)
        {
            image.color = image.color with { a = a0 * (1f - Math.Clamp(s, 0f, 1f)) };
            yield return null;
            s += Time.DeltaTime / time;
            if (s >= 1f)
            {
                onComplete?.Invoke();
                yield break;
            }
        }
    }

    public void ShowWhiteImage() => whiteBottomImage?.SceneObject.SetActive(true);

    public void HideWhiteImage() => whiteBottomImage?.SceneObject.SetActive(false);

    public void ChangeWhiteImageSizeForIphoneX(float bottomSize) => whiteBottomImage?.SetSizeWithCurrentAnchors(1, bottomSize);

    public void ShowListLevel() => StartFadeScreen(() =>
    {
        home?.OnClose();
        listLevel?.OnOpen(false);
    });

    /// <summary>An interstitial at <paramref name="position"/>, asked for only past the first three levels.</summary>
    internal static void InterstitialPastLevel3(InterstitialPosition position)
    {
        if (GameController.instance?.currentLevelID > 3)
        {
            Bridge.instance?.ShowInterstitial(position);
        }
    }
}
