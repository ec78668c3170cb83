namespace Grabline.Engine;

/// <summary>What an authored <see cref="TweenAnimation"/> animates on its object.</summary>
public enum TweenAnimationKind
{
    /// <summary>World position to <see cref="TweenAnimation.endValue"/>.</summary>
    Move,

    /// <summary>Local position to <see cref="TweenAnimation.endValue"/>.</summary>
    LocalMove,

    /// <summary>Rotation about z to <see cref="TweenAnimation.endFloat"/> degrees.</summary>
    Rotate,

    /// <summary>Local scale to <see cref="TweenAnimation.endValue"/>.</summary>
    Scale,

    /// <summary>Alpha of the object's first colour holder (sprite, image, canvas group, skeleton) to <see cref="TweenAnimation.endFloat"/>.</summary>
    Fade,
}
