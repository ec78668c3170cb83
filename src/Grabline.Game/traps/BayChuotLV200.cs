using Grabline.Engine;

namespace Grabline.Game.Traps;

/// <summary>At the level's start, hides every listed picture that shows <see cref="sprSoSanh"/>.</summary>
public sealed class BayChuotLV200 : Component
{
    public SpriteRenderer?[] BayChuotOff = [];
    public Sprite? sprSoSanh;

    protected override void Start()
    {
        foreach (var r in BayChuotOff)
        {
            if (r != null && r.sprite == sprSoSanh)
            {
                r.SceneObject.SetActive(false);
            }
        }
    }
}
