/*
 * Builds the small scene that the UI tests share and turns UI positions into pointer input. The
 * constructor resets the runtime, adds camera, event system and canvas, and steps one frame; tests
 * then add elements, step the host again where needed, convert world points with ScreenOf and pass
 * them to Click.
 */
using System.Numerics;

namespace Grabline.Engine.Tests.UI;

/// <summary>A fresh scene with a camera of half height 5, an event system and one canvas; helpers to add elements and click them.</summary>
internal sealed class UiFixture
{
    public readonly HeadlessHost Host;
    public readonly Camera Camera;
    public readonly Canvas Canvas;
    public readonly CanvasScaler Scaler;

    public UiFixture(int screenWidth = 1080, int screenHeight = 1920, float match = 0f)
    {
        // The reset has to come first: the scene objects below are created without naming a scene,
        // so they depend on the runtime's current state.
        Host = new HeadlessHost(Runtime.Reset(), screenWidth, screenHeight);
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 0, -10);
        Camera = cam.AddComponent<Camera>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        (Canvas, Scaler) = AddCanvas("Canvas", match);
        // This first frame lets callers read the canvas scale and size straight after
        // construction.
        Host.Step();
    }

    /// <summary>
    /// A match of 0 scales by width and 1 by height, against a 1080x1920 reference. No frame is
    /// stepped here; that is left to the caller.
    /// </summary>
    public (Canvas, CanvasScaler) AddCanvas(string name, float match = 0f, int sortingOrder = 0)
    {
        var obj = new SceneObject(name);
        obj.AddComponent<RectTransform>();
        var scaler = obj.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(1080, 1920);
        scaler.matchWidthOrHeight = match;
        var canvas = obj.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        return (canvas, scaler);
    }

    /// <summary>
    /// The size is a size delta: with equal anchors it is the element's own size, with stretched
    /// anchors it is added to the anchored span, so (-40, -40) on a 1080x1920 parent gives
    /// 1040x1880. A null pivot keeps the component's default.
    /// </summary>
    public static RectTransform Element(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var rect = new SceneObject(name, parent).AddComponent<RectTransform>();
        rect.anchorMin = anchorMin;
        rect.anchorMax = anchorMax;
        if (pivot is { } p)
        {
            rect.pivot = p;
        }
        rect.sizeDelta = size;
        rect.anchoredPosition = position;
        return rect;
    }

    public static RectTransform Centered(Transform parent, string name, Vector2 position, Vector2 size) =>
        Element(parent, name, new Vector2(0.5f), new Vector2(0.5f), position, size);

    /// <summary>
    /// The image catches the pointer and the button on the same object acts on it. Passing one list
    /// to several buttons records their clicks in order; without a list a new one is made and
    /// returned.
    /// </summary>
    public (Button Button, Image Image, List<string> Clicks) AddButton(Transform parent, string name, Vector2 position, Vector2 size, List<string>? clicks = null)
    {
        var rect = Centered(parent, name, position, size);
        var image = rect.SceneObject.AddComponent<Image>();
        var button = rect.SceneObject.AddComponent<Button>();
        clicks ??= new List<string>();
        var log = clicks;
        button.onClick.AddListener(() => log.Add(name));
        return (button, image, clicks);
    }

    public Vector2 ScreenOf(Vector3 world)
    {
        var s = Camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Presses at a screen point, optionally moves, and releases, a frame each.</summary>
    public void Click(Vector2 screen, Vector2? releaseAt = null)
    {
        // Press and release fall in separate frames, so the event system handles one before the
        // other arrives. Changes made just before the call are seen by these frames.
        Host.PressScreen(screen);
        Host.Step();
        if (releaseAt is { } r)
        {
            Host.MoveScreen(r);
            Host.Step();
        }
        Host.ReleaseScreen(releaseAt ?? screen);
        Host.Step();
    }
}
