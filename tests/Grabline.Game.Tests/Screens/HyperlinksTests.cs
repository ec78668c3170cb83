/*
 * Builds a small scene by hand, with a camera, an event system and a canvas holding one label with
 * a link tag, then drives it with simulated presses to check which points of the text open an
 * address.
 */
using System.Numerics;
using Grabline.Engine;

namespace Grabline.Game.Tests.Screens;

public class HyperlinksTests
{
    [Fact]
    public void AClickOnALinkOpensItsAddressAndOneBesideItDoesNothing()
    {
        var scene = Runtime.Reset();
        var log = new MemoryLogSink();
        Log.SetSinks(log);
        var host = new HeadlessHost(scene);
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>();
        _ = new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<CanvasScaler>();
        canvas.AddComponent<Canvas>();
        var label = new SceneObject("Label", canvas.Transform);
        var rect = label.AddComponent<RectTransform>();
        rect.sizeDelta = new Vector2(1000, 200);
        rect.anchoredPosition = Vector2.Zero;
        var text = label.AddComponent<Text>();
        text.raycastTarget = true;
        text.alignment = TextAnchor.MiddleLeft;
        text.fontSize = 80;
        text.text = "<link=\"example.org/terms\">terms</link> and more words";
        label.AddComponent<HyperlinksTMP>().textMessage = text;
        host.Step();
        // Opened addresses are kept on Device and not on this scene, so the test compares with the
        // count taken here and not with zero.
        var before = Device.OpenedUrls.Count;

        // Press and release each get their own step, so the event system meets them in separate
        // frames, as with a real tap.
        void Click(Vector3 local)
        {
            var at = host.WorldToScreen(new Vector2(label.Transform.TransformPoint(local).X, label.Transform.TransformPoint(local).Y));
            host.PressScreen(at);
            host.Step();
            host.ReleaseScreen(at);
            host.Step();
        }

        // The label is 1000 wide and centred, so local x runs from -500 to 500.
        Click(new Vector3(450, 0, 0));   // on "more words"
        Assert.Equal(before, Device.OpenedUrls.Count);
        Click(new Vector3(-450, 0, 0));  // on "terms"
        Assert.Equal("http://example.org/terms", Device.OpenedUrls[^1]);
        Assert.True(log.Contains("Open link example.org/terms"));
        Log.SetSinks(new ConsoleLogSink());
    }
}
