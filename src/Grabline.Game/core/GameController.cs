using System.Numerics;
using Grabline.Engine;
using Grabline.Game.Monetization;

namespace Grabline.Game;

/// <summary>
/// Owns the level lifecycle: loads a level's template in place of the previous one, fits the interface to
/// the screen at start-up, and runs the win and lose sequences that lead to the result popups.
/// </summary>
public sealed class GameController : Component
{
    public const string LevelPath = "Level/lv";

    public static GameController? instance;

    [NotAuthored] public LevelContent? currentLevel;
    [NotAuthored] public SceneObject? currentLevelPrefab;
    public Transform? levelParent;
    public CanvasScaler? canvasScaler;
    [NotAuthored] public int currentLevelID;
    public bool unlockAllLevel;
    [NotAuthored] public bool playBeforeLastLevel;

    static GameController()
    {
        Runtime.OnReset(() => instance = null);
    }

    protected override void Awake()
    {
        instance = this;
        if (unlockAllLevel)
        {
            SectionSettings.LastLevel = SectionSettings.TotalLevel;
            SectionSettings.CurrentLevel = SectionSettings.TotalLevel;
        }
    }

    protected override void Start()
    {
        FitScreen();
        currentLevelID = ClampLevel(SectionSettings.CurrentLevel);
    }

    /// <summary>
    /// A stored level outside 1..400 (an edited or damaged store) would load no template; it is clamped
    /// into range with a warning so the game still starts.
    /// </summary>
    internal static int ClampLevel(int level)
    {
        if (level >= 1 && level <= SectionSettings.TotalLevel)
        {
            return level;
        }
        var clamped = Math.Clamp(level, 1, SectionSettings.TotalLevel);
        Log.Warning($"Stored level {level} is outside 1..{SectionSettings.TotalLevel}; using level {clamped}");
        return clamped;
    }

    private void FitScreen()
    {
        var a = CurrentScreenAspect();
        if (a < 0.56f)
        {
            if (canvasScaler != null)
            {
                canvasScaler.matchWidthOrHeight = 0f;
            }
            var hint = UIController.instance?.hintObj;
            if (hint != null)
            {
                var p = hint.Transform.LocalPosition;
                hint.Transform.LocalPosition = new Vector3(p.X, p.Y + (1f - a) * 250f, 0f);
            }
        }
        else if (a > 0.56f)
        {
            if (canvasScaler != null)
            {
                canvasScaler.matchWidthOrHeight = 1f;
            }
        }
    }

    /// <summary>
    /// The canvas scaler's weight for a screen of aspect <paramref name="aspect"/> (rounded as
    /// <see cref="CurrentScreenAspect"/> rounds it): narrower than 9:16 fits the width, wider fits the
    /// height, 9:16 itself keeps <paramref name="atNineBySixteen"/>.
    /// </summary>
    public static float MatchFor(float aspect, float atNineBySixteen)
    {
        var a = Round(aspect, 2);
        return a < 0.56f ? 0f : a > 0.56f ? 1f : atNineBySixteen;
    }

    public void LoadLevel(int id)
    {
        var ui = UIController.instance;
        if (ui?.gamePlay != null)
        {
            ui.gamePlay.SetLevelLabel("LEVEL " + id.ToString(System.Globalization.CultureInfo.InvariantCulture));
            ui.gamePlay.EnableButtons();
        }
        if (ui != null)
        {
            ui.currentState = UIController.State.Play;
            ui.hintObj?.SetActive(true);
        }

        DestroyLevel();

        currentLevelID = id;
        playBeforeLastLevel = id == SectionSettings.TotalLevel - 1;
        SceneObject instanceRoot;
        try
        {
            instanceRoot = Resources.Instantiate(LevelPath + id.ToString(System.Globalization.CultureInfo.InvariantCulture), levelParent, keepWorldPosition: false);
        }
        catch (ContentException e)
        {
            // A broken template (shipped content is validated, a damaged copy is not) must not strand the
            // player: the bar stays, says so, and its back and skip buttons lead on.
            Log.Error($"Level {id} could not be loaded: {e.Message}");
            currentLevelPrefab = null;
            currentLevel = null;
            LevelFailedToLoad = true;
            ui?.hintObj?.SetActive(false);
            ui?.gamePlay?.ShowLoadFailure($"Level {id} could not be loaded.\nGo back to the list, or skip it.");
            return;
        }
        LevelFailedToLoad = false;
        ui?.gamePlay?.ShowLoadFailure(null);
        currentLevelPrefab = instanceRoot;
        currentLevel = instanceRoot.GetComponent<LevelContent>();
        // The scenery follows the number played (a chapter's theme, or the level's own).
        instanceRoot.GetComponentInChildren<Scenery>()?.Dress(id);

        if (currentLevelID <= 2)
        {
            ui?.hintObj?.SetActive(false);
            currentLevel?.Hint(true);
        }

        Bridge.instance?.SendEventLoadLevel(currentLevelID);
    }

    /// <summary>True when the last <see cref="LoadLevel"/> found a template it could not load; no level is on screen.</summary>
    public bool LevelFailedToLoad { get; private set; }

    public void DestroyLevel()
    {
        if (currentLevelPrefab != null)
        {
            SceneObject.Destroy(currentLevelPrefab);
            currentLevelPrefab = null;
        }
    }

    public void NextLevel() => LoadLevel(currentLevelID);

    public void RePlayOnWin()
    {
        if (currentLevelID != SectionSettings.TotalLevel || playBeforeLastLevel)
        {
            LoadLevel(currentLevelID - 1);
        }
        else
        {
            LoadLevel(currentLevelID);
        }
    }

    public void RePlayOnLose() => LoadLevel(currentLevelID);

    /// <summary>The last win was a skip (the win popup then says so instead of praising a grab).</summary>
    public bool LastWinSkipped { get; private set; }

    public void DoWin() => DoWin(skipped: false);

    public void DoWin(bool skipped)
    {
        LastWinSkipped = skipped;
        SoundManager.instance?.PauseMusicSound();
        EnterResultState();
        Present(currentLevel, win: true, () =>
        {
            TaskUtil.Delay(this, () =>
            {
                UIController.instance?.gamePlay?.OnClose();
                UIController.instance?.winPopup?.OnOpen();
            }, 0.5f);
            if (currentLevelID > 3)
            {
                Bridge.instance?.ShowInterstitial(InterstitialPosition.ShowWinPopup);
            }
            Bridge.instance?.SendEventLevelComplete(currentLevelID);
        });
    }

    public void DoLose()
    {
        SoundManager.instance?.PauseMusicSound();
        EnterResultState();
        Present(currentLevel, win: false, () =>
        {
            TaskUtil.Delay(this, () =>
            {
                UIController.instance?.gamePlay?.OnClose();
                UIController.instance?.losePopup?.OnOpen();
            }, 0.5f);
            if (currentLevelID > 3)
            {
                Bridge.instance?.ShowInterstitial(InterstitialPosition.ShowLosePopup);
            }
        });
    }

    /// <summary>Plays the level's presentation, then <paramref name="after"/>; with no level on screen, at once.</summary>
    private static void Present(LevelContent? level, bool win, Callback after)
    {
        if (level == null)
        {
            after();
        }
        else if (win)
        {
            level.Win(after);
        }
        else
        {
            level.Lose(after);
        }
    }

    private static void EnterResultState()
    {
        var ui = UIController.instance;
        if (ui != null)
        {
            ui.currentState = UIController.State.None;
            ui.hintObj?.SetActive(false);
        }
    }

    public void PlaySoundHint()
    {
        var sm = SoundManager.instance;
        sm?.PlayAudioClip(sm.hintButton);
    }

    public float CurrentScreenAspect() => Round(Camera.Main?.Aspect ?? (float)Scene.ScreenWidth / Math.Max(1, Scene.ScreenHeight), 2);

    /// <summary>Rounds in single precision with ties going to the even neighbour.</summary>
    public static float Round(float value, int digits)
    {
        var scale = MathF.Pow(10f, digits);
        var v = value * scale;
        return MathF.Round(v, MidpointRounding.ToEven) / scale;
    }
}
