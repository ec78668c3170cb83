/*
 * Plays a non-looping animation on each figure whenever the component is enabled, pairing Chay
 * with nameAnim by index; Validate reports missing or unknown names.
 */
using Grabline.Engine;

namespace Grabline.Game.Traps;

/// <summary>Each time its object is shown, starts one animation (once, from the beginning) on each listed figure.</summary>
public sealed class SetAnimationLv68 : Component, IValidatable
{
    public SkeletonAnimation?[] Chay = [];
    public string[] nameAnim = [];

    protected override void OnEnable()
    {
        for (var i = 0; i < Chay.Length; i++)
        {
            // An empty slot is skipped but keeps its index, so nameAnim needs an entry there for
            // later pairs to stay aligned.
            if (Chay[i] is { } figure)
            {
                figure.AnimationState.SetAnimation(0, nameAnim[i], false);
                figure.loop = false;
            }
        }
    }

    public void Validate(ValidationContext context)
    {
        if (nameAnim.Length < Chay.Length)
        {
            context.Error("nameAnim", "every figure of Chay needs an animation name");
        }
        // Covers surplus names and those paired with empty slots too.
        foreach (var name in nameAnim)
        {
            if (SkeletonClip.Find(name) == null)
            {
                context.Error("nameAnim", $"has \"{name}\", which is no figure animation ({string.Join(", ", SkeletonClip.Names)})");
            }
        }
    }
}
