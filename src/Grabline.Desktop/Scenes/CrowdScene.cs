/*
 * Builds a heavy scene and measures how fast it is drawn. Build makes all objects once: pictures
 * moved by a Wanderer, then a canvas with a scroll view, and last a FrameCounter. From then on the
 * components work through Update and share no state: a Wanderer moves only its own object, and the
 * counter counts its own updates. The random numbers come from a fixed seed, so that one run can
 * be compared with another.
 */
using System.Globalization;
using System.Numerics;
using Grabline.Engine;

namespace Grabline.Desktop;

/// <summary>
/// A level's worth of drawing and more, for watching the frame rate: 200 moving, spinning pictures of
/// 20 kinds on three layers, and a scroll view of 400 numbered buttons over them. Every 5 s of real
/// time it logs the frames drawn.
/// </summary>
public static class CrowdScene
{
    /// <summary>
    /// Object i takes picture i % 20, so each picture is used ten times.
    /// </summary>
    private static readonly string[] pictures =
    {
        "apple", "bomb", "banana", "cake", "cat", "coin", "cookie", "crab", "crown", "dog",
        "egg", "cheese", "cherries", "cactus", "candle", "carrot", "bee", "ball", "balloon", "box",
    };

    public static void Build(Scene scene)
    {
        var cam = new SceneObject("Main Camera", scene: scene) { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();
        var random = new Random(7);
        for (var i = 0; i < 200; i++)
        {
            var obj = new SceneObject("Crowd" + i, scene: scene);
            // Starts x within 2.7 and y within 4.8 of the centre, inside the limits of 2.8 and 5
            // at which Wanderer turns back.
            obj.Transform.Position = new Vector3((float)random.NextDouble() * 5.4f - 2.7f, (float)random.NextDouble() * 9.6f - 4.8f, 0);
            var r = obj.AddComponent<SpriteRenderer>();
            r.sprite = Sprite.Get(pictures[i % pictures.Length]);
            r.size = new Vector2(0.6f, 0.6f);
            // 3 and 7 share no factor, so each layer gets every order from 0 to 6: object 10 lands
            // on the default layer with order 3.
            r.sortingLayerName = (i % 3) switch { 0 => "Back", 1 => SortingLayers.Default, _ => "Front" };
            r.sortingOrder = i % 7;
            var m = obj.AddComponent<Wanderer>();
            // Each axis gets between -1 and 1 world units per second, and the spin between -90 and
            // 90 degrees per second.
            m.velocity = new Vector2((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f) * 2f;
            m.spin = ((float)random.NextDouble() - 0.5f) * 180f;
        }
        new SceneObject("EventSystem", scene: scene).AddComponent<EventSystem>();
        var canvas = new SceneObject("Canvas", scene: scene);
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<CanvasScaler>();
        canvas.AddComponent<Canvas>();
        var view = new SceneObject("Scroll", canvas.Transform).AddComponent<RectTransform>();
        view.anchorMin = new Vector2(0.1f, 0.1f);
        view.anchorMax = new Vector2(0.9f, 0.9f);
        view.sizeDelta = Vector2.Zero;
        view.SceneObject.AddComponent<Image>().color = new Color(1, 1, 1, 0.25f);
        view.SceneObject.AddComponent<RectMask>();
        var scroll = view.SceneObject.AddComponent<ScrollView>();
        var content = new SceneObject("Content", view.Transform).AddComponent<RectTransform>();
        // Spans the view's width and hangs from its top edge; with the pivot at the top, added
        // height grows downwards.
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = Vector2.One;
        content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = new Vector2(0, 100);
        var grid = content.SceneObject.AddComponent<GridLayout>();
        grid.cellSize = new Vector2(180, 180);
        grid.spacing = new Vector2(24, 24);
        grid.paddingTop = 24;
        grid.fitHeight = true;
        scroll.content = content;
        for (var i = 1; i <= 400; i++)
        {
            var item = new SceneObject("Item" + i, content.Transform).AddComponent<RectTransform>();
            var image = item.SceneObject.AddComponent<Image>();
            image.sprite = Sprite.Get("panel");
            image.type = ImageType.Sliced;
            image.color = new Color(0.3f, 0.6f, 0.95f);
            // No click listener is added: the buttons are here only as load.
            item.SceneObject.AddComponent<Button>();
            var label = new SceneObject("Label", item.Transform).AddComponent<RectTransform>();
            label.anchorMin = Vector2.Zero;
            label.anchorMax = Vector2.One;
            label.sizeDelta = Vector2.Zero;
            var text = label.SceneObject.AddComponent<Text>();
            text.text = i.ToString(CultureInfo.InvariantCulture);
            text.fontSize = 70;
        }
        new SceneObject("Counter", scene: scene).AddComponent<FrameCounter>();
    }

    /// <summary>Drifts and spins, bouncing off the screen's edges.</summary>
    public sealed class Wanderer : Component
    {
        public Vector2 velocity;
        public float spin;

        protected override void Update()
        {
            var p = Transform.Position + new Vector3(velocity * Time.DeltaTime, 0);
            // Only the crossed axis is turned, so a picture at x 2.81 with velocity (0.5, 0.3)
            // goes on with (-0.5, 0.3).
            if (p.X is < -2.8f or > 2.8f)
            {
                velocity.X = -velocity.X;
            }
            if (p.Y is < -5f or > 5f)
            {
                velocity.Y = -velocity.Y;
            }
            Transform.Position = p;
            Transform.Rotation += spin * Time.DeltaTime;
        }
    }

    /// <summary>Logs the frames per second of real time, every 5 s.</summary>
    public sealed class FrameCounter : Component
    {
        /// <summary>
        /// Runs from the component's creation, so the first figure also holds the time before the
        /// first update.
        /// </summary>
        private readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();
        private int frames;

        protected override void Update()
        {
            frames++;
            if (clock.Elapsed.TotalSeconds >= 5)
            {
                // Divides by the measured time, not by 5, as the check comes only once per update:
                // 301 frames in 5.02 s give 60.0.
                Log.Info(string.Create(CultureInfo.InvariantCulture, $"{frames / clock.Elapsed.TotalSeconds:F1} frames per second"));
                frames = 0;
                clock.Restart();
            }
        }
    }
}
