using Grabline.Engine;

namespace Grabline.Game;

/// <summary>
/// A short message over the screen that goes away by itself: it fades in, stays a moment and fades
/// out. A new message replaces the one showing and starts its time again. The component sits on an
/// active object; <see cref="group"/> is the panel it shows and hides.
/// </summary>
public sealed class Toast : Component
{
    public const float FadeTime = 0.2f;
    public const float ShowTime = 1.8f;

    /// <summary>The text a player sees when a rewarded video was asked for and none is ready.</summary>
    public const string NoVideoMessage = "No video right now. Try again in a moment!";

    public static Toast? instance;

    public CanvasGroup? group;
    public Text? message;

    private Routine? hide;

    static Toast()
    {
        Runtime.OnReset(() => instance = null);
    }

    protected override void Awake() => instance ??= this;

    /// <summary>The message on screen, or empty while no toast shows.</summary>
    public string Showing => group != null && group.SceneObject.ActiveSelf && message != null ? message.text : "";

    /// <summary>Shows <paramref name="text"/> through the scene's toast; logged either way.</summary>
    public static void Show(string text)
    {
        Log.Info("Toast: " + text);
        instance?.Open(text);
    }

    private void Open(string text)
    {
        if (message != null)
        {
            message.text = text;
        }
        if (group != null)
        {
            group.SceneObject.SetActive(true);
            Tweens.Kill(group);
            Tweens.Alpha(group, 1f, FadeTime);
        }
        if (hide != null)
        {
            StopRoutine(hide);
        }
        hide = TaskUtil.Delay(this, Close, FadeTime + ShowTime);
    }

    private void Close()
    {
        hide = null;
        if (group != null)
        {
            var panel = group;
            Tweens.Alpha(panel, 0f, FadeTime).OnComplete(() => panel.SceneObject.SetActive(false));
        }
    }
}
