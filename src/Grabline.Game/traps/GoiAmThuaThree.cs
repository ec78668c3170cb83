using Grabline.Engine;

namespace Grabline.Game.Traps;

/// <summary>Once its object is shown, the level's alternative fail sound is its third one.</summary>
public sealed class GoiAmThuaThree : Component
{
    [Required] public LevelSound? amthanh;

    protected override void OnEnable()
    {
        if (amthanh != null)
        {
            amthanh.CheckSound3 = true;
        }
    }
}
