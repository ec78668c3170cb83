/*
 * Sets up a small scene at fixed places, so that a test can find and click things by position.
 * Build makes the camera first, then the world objects, and ends with BuildCanvas, which lays out
 * the title and the button through Element. The camera object also carries two audio sources, one
 * for the music and one handed to BuildCanvas for the click sound. After the build, DragTestObject
 * and the button's listener react to the pointer, and both report through the log.
 */
using System.Globalization;
using System.Numerics;
using Grabline.Engine;

namespace Grabline.Desktop;

/// <summary>
/// A fixed scene that exercises every kind of drawing and the pointer: pictures (one outlined), a line, a placeholder
/// for a missing picture, a particle burst, a title, and a button that counts its clicks; the hand can
/// be dragged. The window tests look for these where this scene puts them.
/// </summary>
public static class TestScene
{
    /// <summary>World positions the window tests look at (camera of half height 5 at the origin).</summary>
    public static readonly Vector2 ApplePosition = new(-1.5f, 2.5f);
    /// <summary>
    /// In a 1080x1920 window the camera's height of 10 units makes one unit 192 pixels, so the
    /// bomb's centre is at x 540 + 288 = 828 and y 960 - 480 = 480 from the top.
    /// </summary>
    public static readonly Vector2 BombPosition = new(1.5f, 2.5f);
    /// <summary>
    /// Also the last point of the arm's strip, so the two meet until the hand is dragged.
    /// </summary>
    public static readonly Vector2 HandStart = new(0f, -0.5f);
    public const float PictureSize = 1.2f;

    /// <summary>The button's rect in UI units of the 1080x1920 reference canvas, anchored bottom-centre.</summary>
    public static readonly Vector2 ButtonSize = new(520f, 170f);
    /// <summary>
    /// Measured up from the canvas's bottom edge, where the button's anchor lies.
    /// </summary>
    public const float ButtonY = 260f;
    public static readonly Color ButtonColor = new(0.2f, 0.7f, 0.3f, 1f);

    /// <summary>The apple is highlighted by an outline material of this colour.</summary>
    public static readonly Color OutlineColor = new(1f, 0.9f, 0f, 1f);

    public static void Build(Scene scene)
    {
        var cameraObject = new SceneObject("Main Camera", scene: scene) { Tag = "MainCamera" };
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.orthographicSize = 5f;
        camera.backgroundColor = new Color(0.85f, 0.93f, 1f);

        // Picture returns its renderer so that a caller can change what it set, as here and for
        // the missing picture's size.
        Picture(scene, "apple", ApplePosition, 0).material = new Material { outlineColor = OutlineColor, outlineWidth = 0.08f };
        Picture(scene, "bomb", BombPosition, 0);
        Picture(scene, "missing_picture", new Vector2(0, 1.1f), 0).size = new Vector2(1.6f, 0.8f);
        // Order 5 keeps the hand above the pictures at order 0 when it is dragged over them.
        var hand = Picture(scene, "hand", HandStart, 5);
        hand.SceneObject.Name = "Hand";
        hand.SceneObject.AddComponent<DragTestObject>();

        var lineObject = new SceneObject("Line", scene: scene);
        var line = lineObject.AddComponent<LineRenderer>();
        line.positionCount = 3;
        line.SetPosition(0, new Vector3(-2.2f, -2.2f, 0));
        line.SetPosition(1, new Vector3(0f, -1.6f, 0));
        line.SetPosition(2, new Vector3(2.2f, -2.2f, 0));
        line.startWidth = 0.15f;
        line.endWidth = 0.05f;
        line.startColor = new Color(0.9f, 0.2f, 0.2f);
        line.endColor = new Color(0.2f, 0.3f, 0.9f);

        // The arm's strip from the bottom edge to the hand's start.
        var armObject = new SceneObject("Arm", scene: scene);
        var arm = armObject.AddComponent<MeshRenderer>();
        arm.material = new Material(new Color(1f, 0.75f, 0.45f));
        arm.stripWidth = 0.3f;
        // These points are set once: y -5 is the camera's bottom edge, and the strip stays put
        // when the hand moves.
        arm.StripPoints.AddRange([new Vector3(0, -5, 0), new Vector3(-0.6f, -3f, 0), new Vector3(HandStart, 0)]);

        var figureObject = new SceneObject("Figure", scene: scene);
        figureObject.Transform.Position = new Vector3(2.2f, -3.7f, 0);
        var figure = figureObject.AddComponent<SkeletonAnimation>();
        // The head's position is relative to the body, so at rest it is centred at y -3.7 + 0.8 =
        // -2.9. Its lower edge at -3.35 overlaps the body's top at -3.2, and order 1 draws it in
        // front.
        figure.bones =
        [
            new SkeletonBone { name = "body", sprite = Sprite.Get("panel"), color = new Color(0.3f, 0.5f, 0.9f), size = new Vector2(0.8f, 1f), position = new Vector2(0, 0) },
            new SkeletonBone { name = "head", parent = "body", sprite = Sprite.Get("face_happy"), size = new Vector2(0.9f, 0.9f), position = new Vector2(0, 0.8f), order = 1 },
        ];
        // Set before the figure's Start runs, which then finds a current animation and leaves out
        // its default "idle".
        figure.AnimationState.SetAnimation(0, "cheer", true);

        var burstObject = new SceneObject("Burst", scene: scene);
        burstObject.Transform.Position = new Vector3(0, 3.8f, 0);
        var burst = burstObject.AddComponent<ParticleBurst>();
        burst.loop = true;
        burst.sprite = Sprite.Get("icon_star");
        burst.sortingOrder = 10;

        var music = cameraObject.AddComponent<AudioSource>();
        music.clip = AudioClip.Get("music_home_1");
        music.loop = true;
        music.volume = 0.6f;
        music.Play();

        BuildCanvas(scene, cameraObject.AddComponent<AudioSource>());
    }

    private static SpriteRenderer Picture(Scene scene, string sprite, Vector2 at, int order)
    {
        var obj = new SceneObject(sprite, scene: scene);
        obj.Transform.Position = new Vector3(at, 0);
        var r = obj.AddComponent<SpriteRenderer>();
        r.sprite = Sprite.Get(sprite);
        r.size = new Vector2(PictureSize, PictureSize);
        r.sortingOrder = order;
        return r;
    }

    private static void BuildCanvas(Scene scene, AudioSource effects)
    {
        new SceneObject("EventSystem", scene: scene).AddComponent<EventSystem>();
        var canvasObject = new SceneObject("Canvas", scene: scene);
        canvasObject.AddComponent<RectTransform>();
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(1080, 1920);
        scaler.matchWidthOrHeight = 0.5f;
        canvasObject.AddComponent<Canvas>();

        var title = Element(canvasObject, "Title", new Vector2(0.5f, 1f), new Vector2(0, -130), new Vector2(1000, 160));
        var titleText = title.SceneObject.AddComponent<Text>();
        titleText.text = "Grabline <color=#E04040>test</color>";
        titleText.fontSize = 110;
        titleText.color = new Color(0.1f, 0.15f, 0.3f);

        var button = Element(canvasObject, "Button", new Vector2(0.5f, 0f), new Vector2(0, ButtonY), ButtonSize);
        var image = button.SceneObject.AddComponent<Image>();
        image.sprite = Sprite.Get("panel");
        image.type = ImageType.Sliced;
        image.color = ButtonColor;
        var b = button.SceneObject.AddComponent<Button>();
        var label = Element(button.SceneObject, "Label", new Vector2(0.5f, 0.5f), Vector2.Zero, ButtonSize);
        var labelText = label.SceneObject.AddComponent<Text>();
        labelText.text = "Play";
        labelText.fontSize = 80;
        // The listener captures this variable, so the count lasts from click to click and starts
        // at 0 with each build; the label and the log show the same number.
        var clicks = 0;
        b.onClick.AddListener(() =>
        {
            clicks++;
            effects.PlayOneShot(AudioClip.Get("button"));
            labelText.text = "Clicked " + clicks.ToString(CultureInfo.InvariantCulture);
            Log.Info($"Test button clicked {clicks}");
        });
    }

    /// <summary>
    /// With both anchors on one point the rect does not stretch with its parent: size is its full
    /// size and position its offset from that point. The title's y of -130 therefore lies below the
    /// canvas's top edge.
    /// </summary>
    private static RectTransform Element(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var obj = new SceneObject(name, parent.Transform);
        var rect = obj.AddComponent<RectTransform>();
        rect.anchorMin = anchor;
        rect.anchorMax = anchor;
        rect.sizeDelta = size;
        rect.anchoredPosition = position;
        return rect;
    }
}

/// <summary>Follows the pointer while it is pressed on it; says where it was dropped.</summary>
public sealed class DragTestObject : Component
{
    /// <summary>
    /// Slightly more than half the hand's side of 0.6, so a press just beside the picture's edge
    /// still grabs it.
    /// </summary>
    public float radius = 0.7f;
    private bool held;
    private Vector3 grabOffset;

    protected override void Update()
    {
        var camera = Scene.MainCamera;
        if (camera == null)
        {
            return;
        }
        var pointer = camera.ScreenToWorldPoint(Scene.Input.Position);
        // Only the frame of the press can start a drag; a pointer pressed elsewhere and then moved
        // onto the object does not. The distance leaves out z.
        if (Scene.Input.WentDown && Vector2.Distance(new Vector2(pointer.X, pointer.Y), Transform.Position2D) <= radius)
        {
            held = true;
            // Keeps the grabbed spot under the pointer instead of jumping to the centre: grabbed
            // at (0.3, -0.3) from (0, -0.5), the offset is (-0.3, -0.2), and a pointer at (1, 1)
            // puts the object at (0.7, 0.8).
            grabOffset = Transform.Position - pointer;
            Log.Info("Test object grabbed");
        }
        if (held && Scene.Input.IsDown)
        {
            Transform.Position = pointer + grabOffset;
        }
        // Checked after the move, so the logged place includes the last movement of a frame that
        // still counts as down.
        if (held && Scene.Input.WentUp)
        {
            held = false;
            var p = Transform.Position;
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"Test object dropped at ({p.X:F2}, {p.Y:F2})"));
        }
    }
}
