/*
 * Checks UI content without playing the game. Named templates go through the validator on a reset
 * runtime, and the buttons of the built scene are inspected for the components that a press relies
 * on.
 */
using Grabline.Engine;

namespace Grabline.Game.Tests.Screens;

/// <summary>The scene and the screens' templates are valid content: every reference resolves and every button's method exists.</summary>
public class ScreenContentTests
{
    [Theory]
    [InlineData(GameScene.MainTemplate)]
    [InlineData("UI/ItemLevel")]
    [InlineData("UI/ItemLevelFake")]
    [InlineData("UI/CrossAds")]
    public void TemplateIsValid(string path)
    {
        Runtime.Reset();
        var problems = TemplateValidator.Validate(path);
        // The problems are joined into the failure message, so one run shows the whole list.
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void EveryButtonOfTheSceneCallsAMethodAfterItsPress()
    {
        var scene = Runtime.Reset();
        _ = new HeadlessHost(scene);
        var main = GameScene.Build(scene, withServices: false);
        // Inactive objects are included so that buttons on screens still hidden are checked too.
        var buttons = main.GetComponentsInChildren<Button>(includeInactive: true);
        // Assert.All passes on an empty collection, so an empty search has to fail here.
        Assert.NotEmpty(buttons);
        Assert.All(buttons, b =>
        {
            Assert.True(b.GetComponent<ButtonBinding>() != null, b.Name + " has no binding");
            Assert.True(b.GetComponent<BaseButton>() != null, b.Name + " has no press animation");
        });
    }
}
