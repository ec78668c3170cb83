/*
 * Loads a popup template, checks its layout, writes the live object back to JSON, and loads and
 * checks that too. Both passes go through AssertLaidOut with the same numbers, so anything the
 * writer drops or alters among the checked values fails the second pass. The templates live in a
 * temporary content folder that is disposed after the test.
 */
using System.Numerics;
using Grabline.Engine.Tests.Templates;

namespace Grabline.Engine.Tests.UI;

/// <summary>Interface and drawing components written in templates land where they say, and survive a write and a read.</summary>
public sealed class UiTemplateTests : IDisposable
{
    private readonly TempContent content = new();

    /// <summary>
    /// xUnit calls this after the test, passed or failed, so the temporary content does not outlive
    /// it.
    /// </summary>
    public void Dispose() => content.Dispose();

    /// <summary>
    /// Covers the different ways to write a component: a bare name for defaults, or an object with
    /// the values to set. The panel stretches over the canvas, Next hangs on its bottom right
    /// corner, and Title spans its top edge.
    /// </summary>
    private const string Popup = """
    { "name": "Popup", "components": ["RectTransform", { "CanvasScaler": { "matchWidthOrHeight": 1 } }, "Canvas"],
      "children": [
        { "name": "Panel", "components": [
            { "RectTransform": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [-100, -400] } },
            { "Image": { "sprite": "panel", "type": "Sliced", "color": "#FFFFFFC0" } },
            "CanvasGroup" ],
          "children": [
            { "name": "Next", "components": [
                { "RectTransform": { "anchorMin": [1, 0], "anchorMax": [1, 0], "pivot": [1, 0], "sizeDelta": [300, 120], "anchoredPosition": [-20, 40] } },
                "Image", { "Button": { "interactable": false } } ] },
            { "name": "Title", "components": [
                { "RectTransform": { "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "sizeDelta": [0, 150], "anchoredPosition": [0, -30] } },
                { "Text": { "text": "Goal!", "fontSize": 90, "alignment": "UpperCenter" } } ] }
          ] },
        { "name": "Line", "components": [{ "LineRenderer": { "positions": [[0, 0], [1, 2], [3, 1]], "startWidth": 0.1, "endWidth": 0.02,
            "startColor": "#FF0000", "endColor": "#0000FF" } }] }
      ] }
    """;

    [Fact]
    public void AnAuthoredPopupIsLaidOutFromItsAnchorsAndRoundTripsThroughTheWriter()
    {
        content.Write("UI/Popup", Popup);
        // The host drives the temporary content's own scene, and the 1080x1920 screen fixes the
        // numbers checked later.
        var host = new HeadlessHost(content.Scene, 1080, 1920);
        new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();

        var popup = Resources.Instantiate("UI/Popup");
        host.Step();
        AssertLaidOut(popup);

        // Written after a frame has run, so the writer works from a live popup that has already
        // been laid out, not from the text that was loaded.
        var json = TemplateWriter.ToJson(popup);
        content.Write("UI/Again", json);
        // The first popup is removed at once, before its successor is created, so the two never
        // share the scene.
        SceneObject.DestroyImmediate(popup);
        var again = Resources.Instantiate("UI/Again");
        host.Step();
        AssertLaidOut(again);
    }

    private static void AssertLaidOut(SceneObject popup)
    {
        var panel = popup.Transform.Find("Panel")!.SceneObject.GetComponent<RectTransform>()!;
        // The stretched panel is the 1080x1920 canvas less its size delta: 1080 - 100 by 1920 -
        // 400. Its edges are therefore 490 and 760 from its centre, which the child positions
        // below build on.
        Assert.Equal(new Vector2(980, 1520), panel.Size);
        var next = popup.Transform.Find("Panel/Next")!.SceneObject.GetComponent<RectTransform>()!;
        // Bottom-right corner of the panel, moved in by 20 and up by 40.
        Assert.Equal(new Vector3(490 - 20, -760 + 40, 0), next.Transform.LocalPosition);
        Assert.False(next.SceneObject.GetComponent<Button>()!.interactable);
        var title = popup.Transform.Find("Panel/Title")!.SceneObject.GetComponent<Text>()!;
        Assert.Equal("Goal!", title.text);
        // The width comes from the panel through stretched anchors and a size delta of 0; the
        // height of 150 is the delta itself, as both vertical anchors are at the top.
        Assert.Equal(new Vector2(980, 150), title.Rect.Size);
        Assert.Equal(new Vector3(0, 760 - 30, 0), title.Transform.LocalPosition);
        Assert.Equal(ImageType.Sliced, panel.SceneObject.GetComponent<Image>()!.type);

        var line = popup.Transform.Find("Line")!.SceneObject.GetComponent<LineRenderer>()!;
        // The template gives two numbers a point, and the missing z is read as 0.
        Assert.Equal([new Vector3(0, 0, 0), new Vector3(1, 2, 0), new Vector3(3, 1, 0)], line.Positions);
        Assert.Equal(0.02f, line.endWidth);
        Assert.Equal(new Color(0, 0, 1), line.endColor);
    }
}
