/*
 * Each test stacks images on a canvas, steps the scene once and asks FrameContents which element
 * hides the rest. The constructor resets the global Runtime and builds the camera and canvas that
 * the tests share; Dispose resets it again so nothing leaks into other tests. FullScreen adds an
 * image that fills its parent, and siblings added later are drawn above earlier ones, so the order
 * of the calls in a test is its stacking order. Collect comes last, once the scene is complete.
 */
using System.Numerics;
using Grabline.Engine;
using Image = Grabline.Engine.Image;

namespace Grabline.Desktop.Tests;

/// <summary>
/// A frame starts drawing at the topmost image that hides the whole screen; only a solid, opaque,
/// unrotated, unmasked image from edge to edge may hide what is under it.
/// </summary>
public sealed class FrameContentsTests : IDisposable
{
    private readonly HeadlessHost host;
    private readonly Transform canvas;

    public FrameContentsTests()
    {
        // The reset must come first: the scene it returns is the one the objects created below
        // join.
        host = new HeadlessHost(Runtime.Reset(), 540, 960);
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>();
        var root = new SceneObject("Canvas");
        root.AddComponent<RectTransform>();
        // The reference size is twice the 540 by 960 screen in both directions, so one screen
        // pixel is two canvas units.
        root.AddComponent<CanvasScaler>().referenceResolution = new Vector2(1080, 1920);
        root.AddComponent<Canvas>();
        canvas = root.Transform;
    }

    public void Dispose() => Runtime.Reset();

    private static Image FullScreen(Transform parent, string name, string? sprite = null)
    {
        var rect = new SceneObject(name, parent).AddComponent<RectTransform>();
        // Anchors from zero to one with no size difference make the rectangle exactly as large as
        // its parent.
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = Vector2.One;
        rect.sizeDelta = Vector2.Zero;
        var image = rect.SceneObject.AddComponent<Image>();
        image.sprite = sprite == null ? null : Sprite.Get(sprite);
        return image;
    }

    private FrameContents Collect()
    {
        // The step runs before collecting, so the frame reflects what the test has just changed.
        host.Step();
        var scene = host.Scene;
        var frame = new FrameContents();
        frame.Collect(scene, ScreenMap.Of(scene.MainCamera!, scene));
        return frame;
    }

    /// <summary>
    /// The first two rows are the ones that hide what lies beneath; each other row breaks a single
    /// condition.
    /// </summary>
    public static TheoryData<string, bool> Covers => new()
    {
        { "opaque", true },
        { "one opaque pixel stretched", true },
        { "a picture", false },
        { "nearly transparent", false },
        { "translucent group above", false },
        { "a pixel short of the edge", false },
        { "rotated", false },
        { "under a mask", false },
        { "rounded corners", false },
    };

    [Theory]
    [MemberData(nameof(Covers))]
    public void OnlyASolidImageFromEdgeToEdgeHidesWhatIsUnderIt(string kind, bool hides)
    {
        var under = FullScreen(canvas, "Home", "panel");
        var parent = canvas;
        if (kind == "under a mask")
        {
            // The mask is clear, like the group below, so that it cannot be the cover itself and
            // only Fade is in question.
            var mask = FullScreen(canvas, "Mask");
            mask.color = Color.Clear;
            mask.SceneObject.AddComponent<RectMask>();
            parent = mask.Transform;
        }
        if (kind == "translucent group above")
        {
            var group = FullScreen(canvas, "Group");
            group.color = Color.Clear;
            group.SceneObject.AddComponent<CanvasGroup>().alpha = 0.5f;
            parent = group.Transform;
        }
        var cover = FullScreen(parent, "Fade", kind switch { "one opaque pixel stretched" => "pixel", "a picture" => "panel", _ => null });
        cover.color = new Color(0.1f, 0.1f, 0.2f, kind == "nearly transparent" ? 0.99f : 1f);
        switch (kind)
        {
            case "a pixel short of the edge":
                // The width becomes 1076 of 1080 units, or 538 of 540 pixels; around a centred
                // pivot that leaves one pixel open on each side.
                cover.Rect.sizeDelta = new Vector2(-4, 0);
                break;
            case "rotated":
                cover.Transform.LocalRotation = 5f;
                break;
            case "rounded corners":
                cover.cornerRadius = 20f;
                break;
        }

        var frame = Collect();

        Assert.Equal(hides, frame.HasCover);
        // This is also asked when there is no cover, so CoverItem must still be a valid argument
        // then and IsCovered must answer false.
        Assert.Equal(hides, frame.IsCovered(frame.CoverItem, frame.ElementsOf(frame.CoverItem).IndexOf(under)));
    }

    [Fact]
    public void WhatIsDrawnAboveTheCoverStillShows()
    {
        FullScreen(canvas, "Home", "panel").color = Color.White;
        FullScreen(canvas, "Fade").color = Color.Black;
        var badge = FullScreen(canvas, "Badge", "icon_star");
        var sun = new SceneObject("Sun").AddComponent<SpriteRenderer>();
        sun.sprite = Sprite.Get("sun");
        var cloud = new SceneObject("Cloud").AddComponent<SpriteRenderer>();
        cloud.sprite = Sprite.Get("cloud");
        cloud.sortingLayerName = "UI";
        cloud.sortingOrder = 1;

        var frame = Collect();
        // Finds a component's position in the collected items. Single throws if it is missing or
        // listed twice, so a wrong index cannot slip through.
        int Item(Component c) => frame.Items.Select((item, i) => (item, i)).Single(x => x.item.Item == c).i;

        Assert.True(frame.HasCover);
        // Badge was added after Fade, so it comes later among the elements of the same canvas item
        // and must stay visible.
        Assert.False(frame.IsCovered(frame.CoverItem, frame.ElementsOf(frame.CoverItem).IndexOf(badge)));
        // The sun is in the world's default layer, under the interface; the cloud is sorted above it.
        Assert.True(frame.IsCovered(Item(sun), 0));
        Assert.False(frame.IsCovered(Item(cloud), 0));
    }
}
