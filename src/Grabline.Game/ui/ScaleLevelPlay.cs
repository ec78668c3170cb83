using Grabline.Engine;

namespace Grabline.Game;

/// <summary>Shrinks its object on screens narrower than 9:16, so a level's sides stay in view.</summary>
public sealed class ScaleLevelPlay : Component
{
    protected override void Awake()
    {
        var a = ScaleScreen.AspectFactor(Scene);
        if (a < 1f)
        {
            Transform.LocalScale *= a;
        }
    }
}
