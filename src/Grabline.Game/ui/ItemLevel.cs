/*
 * Drives one tile of the level list, from the number it is given to the taps it answers. Init
 * stores the number and works out the look from the saved progress; UpdateUI works it out again
 * after that progress has moved on. OnLevelButtonClick fades over to the level, while
 * OnLockedClick only shakes the tile and plays a sound. ShowByOptimize and HideByOptimize switch
 * the container on and off and leave the look alone.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Grabline.Engine;

namespace Grabline.Game;

/// <summary>One button of the level list: its number and a passed, locked or in-progress look.</summary>
public sealed class ItemLevel : Component
{
    [NotAuthored] public int ID;
    public Button? button;
    public Text? idText;
    public Image? bgImage;
    public Sprite? bgImagePass;
    public Sprite? bgImageLock;
    public Sprite? bgImageProcessing;
    public Color passColor = Color.White;
    public Color lockColor = Color.White;
    public Color processingColor = Color.White;
    public SceneObject? iconProcessing;
    /// <summary>Shown on a locked level only (a padlock over the number).</summary>
    public SceneObject? iconLock;
    public SceneObject? container;
    /// <summary>Played when a locked level is tapped.</summary>
    public AudioClip? lockedClip;
    /// <summary>
    /// Mirrors whether the container is on, so repeated show or hide calls do no work. Init sets it
    /// to true without touching the container, which therefore has to be active by then.
    /// </summary>
    [NotAuthored] public bool showInUI;

    /// <summary>The number under the padlock of a locked level.</summary>
    public Text? lockedIdText;

    public const float ShakeTime = 0.4f;
    private Routine? shaking;
    /// <summary>
    /// Taken at the first locked tap and reused, so a tap during a shake cannot mistake a displaced
    /// position for the resting one. If the container is moved elsewhere later, the next shake
    /// brings it back here.
    /// </summary>
    private Vector3? restPosition;

    /// <summary>The look last computed.</summary>
    public enum Look
    {
        Passed,
        Locked,
        InProgress,
    }

    [NotAuthored]
    public Look CurrentLook { get; private set; }

    public void Init(int id)
    {
        ID = id;
        if (idText != null)
        {
            idText.text = id.ToString(CultureInfo.InvariantCulture);
        }
        if (lockedIdText != null)
        {
            lockedIdText.text = id.ToString(CultureInfo.InvariantCulture);
        }
        showInUI = true;
        UpdateItem();
    }

    public void UpdateUI() => UpdateItem();

    private void UpdateItem()
    {
        var last = SectionSettings.LastLevel;
        iconProcessing?.SetActive(false);
        // The last level cannot be passed by the next one being reached: it is passed once it is won.
        var passed = ID < last || (ID == SectionSettings.TotalLevel && ID <= last && SectionSettings.LastLevelWon);
        // With last at 5, levels 1 to 4 are passed, 5 is in progress and 6 is locked. If 5 is also
        // the total, it becomes passed once LastLevelWon is set.
        if (passed)
        {
            SetLook(Look.Passed, bgImagePass, passColor, clickable: true);
        }
        else if (ID > last)
        {
            SetLook(Look.Locked, bgImageLock, lockColor, clickable: false);
        }
        else
        {
            SetLook(Look.InProgress, bgImageProcessing, processingColor, clickable: true);
            iconProcessing?.SetActive(true);
        }
    }

    private void SetLook(Look look, Sprite? sprite, Color color, bool clickable)
    {
        CurrentLook = look;
        if (bgImage != null)
        {
            // A look without a sprite keeps the one already shown, and only the colour changes.
            bgImage.sprite = sprite ?? bgImage.sprite;
            bgImage.color = color;
        }
        iconLock?.SetActive(look == Look.Locked);
        if (idText != null)
        {
            idText.Enabled = look != Look.Locked;
        }
        if (button != null)
        {
            // OnLevelButtonClick does not check the look itself, so a locked level relies on this
            // flag.
            button.Enabled = clickable;
        }
    }

    public void ShowByOptimize()
    {
        if (!showInUI)
        {
            container?.SetActive(true);
            showInUI = true;
        }
    }

    public void HideByOptimize()
    {
        if (showInUI)
        {
            container?.SetActive(false);
            showInUI = false;
        }
    }

    /// <summary>A tap on a locked level: the tile shakes its head and knocks, so the tap is not lost.</summary>
    public void OnLockedClick()
    {
        if (CurrentLook != Look.Locked)
        {
            return;
        }
        var sm = SoundManager.instance;
        sm?.PlayAudioClip(lockedClip);
        if (container != null)
        {
            StopRoutine(shaking);
            var rest = restPosition ??= container.Transform.LocalPosition;
            // Stopping a shake leaves the tile wherever its swing had taken it, hence the return
            // to rest before a new one starts.
            container.Transform.LocalPosition = rest;
            shaking = StartRoutine(Shake(container.Transform, rest));
        }
    }

    private static IEnumerator Shake(Transform t, Vector3 rest)
    {
        for (var time = 0f; time < ShakeTime; time += Time.DeltaTime)
        {
            var fade = 1f - time / ShakeTime;
            // The swing dies away over the shake: at 0.1 s the fade is 0.75 and sin(5.5) is about
            // -0.71, which gives an x offset of about -11.6.
            t.LocalPosition = rest + new Vector3(MathF.Sin(time * 55f) * 22f * fade, 0f, 0f);
            yield return null;
        }
        t.LocalPosition = rest;
    }

    public void OnLevelButtonClick()
    {
        var sm = SoundManager.instance;
        sm?.PlayAudioClip(sm.choiceLevel);
        var ui = UIController.instance;
        ui?.StartFadeScreen(() =>
        {
            sm?.PlayBackgroundSound(sm.listMusicGamePlay);
            ui.gamePlay?.OnOpen();
            UIController.InterstitialPastLevel3(Monetization.InterstitialPosition.LoadLevel);
            // ID is read when the fade calls back, not at the moment of the tap.
            GameController.instance?.LoadLevel(ID);
            ui.listLevel?.OnClose();
        });
    }
}
