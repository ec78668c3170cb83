/*
 * Checks which UI element gets a press, release or click when elements overlap, and what the
 * receiver does with it. The constructor builds two overlapping buttons that log to one shared
 * list and works out two screen points, one over both buttons and one over the lower alone. A test
 * changes a property or adds elements, sends pointer input through the fixture and compares what
 * was recorded. xUnit makes a new instance for each test case, so scene and list start fresh.
 */
using System.Numerics;

namespace Grabline.Engine.Tests.UI;

public sealed class PointerDispatchTests
{
    private readonly UiFixture ui = new();
    /// <summary>
    /// Both buttons append their own name here, so the list shows who was clicked and in what
    /// order; empty means that no button acted.
    /// </summary>
    private readonly List<string> clicks = new();
    private readonly Button under;
    private readonly Button over;
    private readonly Image overImage;

    // Two buttons overlapping in the middle: "Over" is the later sibling, so it is drawn on top.
    private readonly Vector2 onlyUnder;
    private readonly Vector2 overlap;

    public PointerDispatchTests()
    {
        (under, _, _) = ui.AddButton(ui.Canvas.Transform, "Under", new Vector2(-100, 0), new Vector2(400, 200), clicks);
        (over, overImage, _) = ui.AddButton(ui.Canvas.Transform, "Over", new Vector2(100, 0), new Vector2(400, 200), clicks);
        ui.Host.Step();
        // On the canvas x axis Under covers -300 to 100 and Over covers -100 to 300. Local x -150
        // in Under is canvas x -250, which Over does not reach, while the canvas centre taken next
        // lies in both.
        onlyUnder = ui.ScreenOf(under.GetComponent<RectTransform>()!.Transform.TransformPoint(new Vector3(-150, 0, 0)));
        overlap = ui.ScreenOf(ui.Canvas.Transform.TransformPoint(Vector3.Zero));
    }

    /// <summary>
    /// An expected "Under" means that Over is no longer hit and the click falls through. An empty
    /// list means that Over is still hit but does not act: its image swallows the click, and the
    /// button below must not get it instead.
    /// </summary>
    public static TheoryData<string, string[]> Cases => new()
    {
        { "plain", ["Over"] },
        { "over is not a raycast target", ["Under"] },
        { "over's group lets hits through", ["Under"] },
        { "over is not interactable", [] },
        { "over's group is not interactable", [] },
        { "over is hidden", ["Under"] },
        { "over's button component is disabled", [] },
        { "over is shrunk to nothing", ["Under"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void AClickInTheOverlapGoesToTheTopmostRaycastTargetOnly(string setup, string[] expected)
    {
        // "plain" matches no case and leaves the scene as built. No frame is stepped after the
        // change, so the frames run inside Click have to pick it up.
        switch (setup)
        {
            case "over is not a raycast target":
                overImage.raycastTarget = false;
                break;
            case "over's group lets hits through":
                over.SceneObject.AddComponent<CanvasGroup>().blocksRaycasts = false;
                break;
            case "over is not interactable":
                over.interactable = false;
                break;
            case "over's group is not interactable":
                over.SceneObject.AddComponent<CanvasGroup>().interactable = false;
                break;
            case "over is hidden":
                over.SceneObject.SetActive(false);
                break;
            case "over's button component is disabled":
                over.Enabled = false;
                break;
            case "over is shrunk to nothing":
                over.Transform.LocalScale = new Vector3(0, 0, 1);
                break;
        }

        ui.Click(overlap);

        Assert.Equal(expected, clicks);
    }

    [Fact]
    public void OutsideTheOverlapTheLowerButtonIsClicked()
    {
        ui.Click(onlyUnder);

        Assert.Equal(["Under"], clicks);
    }

    [Fact]
    public void ACanvasWithAHigherSortingOrderIsOnTopWhateverItsCreationOrder()
    {
        var (popup, _) = ui.AddCanvas("Popup", sortingOrder: 5);
        ui.AddButton(popup.Transform, "PopupButton", Vector2.Zero, new Vector2(300, 300), clicks);
        // Popup has order 5, so the canvas wins the first click with 10 and loses the second with
        // 0, although Popup was created later and its button covers the same point.
        ui.Canvas.sortingOrder = 10;
        ui.Host.Step();

        ui.Click(overlap);
        ui.Canvas.sortingOrder = 0;
        ui.Click(overlap);

        Assert.Equal(["Over", "PopupButton"], clicks);
    }

    [Fact]
    public void ReleasingOverAnotherElementIsNoClickAndThePressedLookFollowsThePress()
    {
        ui.Host.PressScreen(overlap);
        ui.Host.Step();
        Assert.True(over.IsPressed);
        Assert.NotEqual(Color.White, overImage.Tint);

        // The pointer goes from Over to Under while held. Neither may log a click, since press and
        // release must land on the same element, and Over has to drop its pressed tint.
        ui.Host.MoveScreen(onlyUnder);
        ui.Host.Step();
        ui.Host.ReleaseScreen(onlyUnder);
        ui.Host.Step();

        Assert.Empty(clicks);
        Assert.False(over.IsPressed);
        Assert.Equal(Color.White, overImage.Tint);
    }

    private sealed class LinkOpener : Component, IPointerClickHandler
    {
        public readonly List<string> Opened = new();

        public void OnPointerClick(PointerEventData eventData)
        {
            var text = GetComponent<Text>()!;
            var index = text.FindLinkAt(eventData.position, eventData.pressEventCamera);
            // A negative index means no link at that point; logging "none" for it tells a click
            // beside the link from a click that never arrived.
            Opened.Add(index < 0 ? "none" : text.Links[index].Id);
        }
    }

    [Fact]
    public void AClickOnALabelFindsTheLinkUnderThePointerWithThePressCamera()
    {
        var rect = UiFixture.Centered(ui.Canvas.Transform, "Label", new Vector2(0, -600), new Vector2(1000, 100));
        var text = rect.SceneObject.AddComponent<Text>();
        text.text = "Read <link=\"example.org/terms\">the terms</link> first";
        text.alignment = TextAnchor.MiddleLeft;
        var opener = rect.SceneObject.AddComponent<LinkOpener>();
        ui.Host.Step();
        var line = text.Layout.Lines.Single();
        // Aims half a font size below the line's top, so the point falls inside the letters, dx
        // units into the given run. Run 0 is the plain "Read " and run 1 the link text.
        Vector2 ScreenAtRun(int index, float dx) =>
            ui.ScreenOf(text.Transform.TransformPoint(new Vector3(line.Runs[index].X + dx, line.Top - text.fontSize * 0.5f, 0)));

        ui.Click(ScreenAtRun(1, 10));
        ui.Click(ScreenAtRun(0, 5));

        Assert.Equal(["example.org/terms", "none"], opener.Opened);
    }

    [Fact]
    public void ATogglesClickFlipsItAndRaisesItsChangeWithTheNewValue()
    {
        var rect = UiFixture.Centered(ui.Canvas.Transform, "Toggle", new Vector2(0, 600), new Vector2(200, 200));
        rect.SceneObject.AddComponent<Image>();
        var check = UiFixture.Centered(rect.Transform, "Check", Vector2.Zero, new Vector2(100, 100)).SceneObject.AddComponent<Image>();
        var toggle = rect.SceneObject.AddComponent<Toggle>();
        toggle.graphic = check;
        var changes = new List<bool>();
        toggle.onValueChanged.AddListener(changes.Add);
        ui.Host.Step();
        var at = ui.ScreenOf(rect.WorldCenter);

        ui.Click(at);
        ui.Click(at);
        toggle.SetIsOnWithoutNotify(false);

        // The toggle starts on, so two clicks report false, then true. The silent call adds no
        // third entry but still has to switch the check graphic off.
        Assert.Equal([false, true], changes);
        Assert.False(check.Enabled);
    }
}
