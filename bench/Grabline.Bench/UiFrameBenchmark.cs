using System.Numerics;
using BenchmarkDotNet.Attributes;
using Grabline.Engine;

namespace Grabline.Bench;

/// <summary>
/// One frame of a level-list sized interface: 400 buttons (image and label) in a grid inside a
/// scroll view, plus 200 sprites, with the canvas laid out and the pointer pressed. Targets: a median of
/// at most 1 ms and nothing allocated per frame once steady.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class UiFrameBenchmark
{
    private Scene scene = null!;
    private bool down;

    [GlobalSetup]
    public void Setup()
    {
        scene = Runtime.Reset();
        scene.ScreenWidth = 540;
        scene.ScreenHeight = 960;
        new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        for (var i = 0; i < 200; i++)
        {
            var obj = new SceneObject("sprite" + i);
            obj.Transform.Position = new Vector3(i % 20 * 0.3f - 3f, i / 20 * 0.5f - 2.5f, 0);
            obj.AddComponent<SpriteRenderer>().sprite = Sprite.Get("apple");
        }
        var canvasObject = new SceneObject("Canvas");
        canvasObject.AddComponent<RectTransform>();
        canvasObject.AddComponent<CanvasScaler>();
        canvasObject.AddComponent<Canvas>();
        var view = new SceneObject("Scroll", canvasObject.Transform).AddComponent<RectTransform>();
        view.anchorMin = Vector2.Zero;
        view.anchorMax = Vector2.One;
        view.sizeDelta = Vector2.Zero;
        view.SceneObject.AddComponent<Image>();
        view.SceneObject.AddComponent<RectMask>();
        var scroll = view.SceneObject.AddComponent<ScrollView>();
        var content = new SceneObject("Content", view.Transform).AddComponent<RectTransform>();
        content.anchorMin = new Vector2(0, 1);
        content.anchorMax = Vector2.One;
        content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = new Vector2(0, 100);
        var grid = content.SceneObject.AddComponent<GridLayout>();
        grid.cellSize = new Vector2(220, 220);
        grid.spacing = new Vector2(30, 30);
        grid.fitHeight = true;
        scroll.content = content;
        for (var i = 1; i <= 400; i++)
        {
            var item = new SceneObject("Item" + i, content.Transform).AddComponent<RectTransform>();
            item.SceneObject.AddComponent<Image>();
            item.SceneObject.AddComponent<Button>();
            var label = new SceneObject("Label", item.Transform).AddComponent<RectTransform>();
            label.SceneObject.AddComponent<Text>().text = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        for (var i = 0; i < 10; i++)
        {
            scene.Step(1f / 60f);
        }
    }

    [Benchmark]
    public void Frame()
    {
        // Alternate press and release in the middle, so hit testing runs every other frame.
        down = !down;
        scene.Input.Set(new Vector2(270, 480), down);
        scene.Step(1f / 60f);
    }
}
