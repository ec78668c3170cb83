using System.Numerics;
using Grabline.Engine;

namespace Grabline.Game;

/// <summary>How a trap shows that it caught the hand.</summary>
public enum TrapCueKind
{
    /// <summary>A bomb: its picture blows up in a flash, sparks and smoke, and the screen shakes hard.</summary>
    Burst = 0,
    /// <summary>Something electric: a crackle of sparks, the hand flickering yellow.</summary>
    Spark = 1,
    /// <summary>Something icy: a puff of frost, and the hand stays frozen blue.</summary>
    Freeze = 2,
}

/// <summary>
/// What a trap does, in the picture, when it is the reason a level is lost (touched by the hand or crossed
/// by the arm): a short cue of its kind where it caught the hand, and a shake of the screen. Played once.
/// </summary>
public sealed class TrapCue : Component
{
    public TrapCueKind kind;
    /// <summary>The trap's picture (the burst blows it away); empty takes the first picture on or under the trap.</summary>
    public SpriteRenderer? picture;

    /// <summary>The trap plays its own burst (a chain bomb): the cue only shakes the screen.</summary>
    public bool ownEffects;

    [NotAuthored] public bool played;

    public const float BurstShake = 0.28f;
    public const float LightShake = 0.12f;
    public const float ShakeTime = 0.35f;

    private static readonly Color[] BurstColors = [new(1f, 0.88f, 0.4f), new(1f, 0.6f, 0.18f), new(1f, 0.35f, 0.21f), new(0.43f, 0.43f, 0.43f)];
    private static readonly Color[] SparkColors = [new(1f, 0.98f, 0.6f), new(1f, 0.9f, 0.2f), new(0.7f, 0.9f, 1f)];
    private static readonly Color[] FrostColors = [new(1f, 1f, 1f), new(0.75f, 0.9f, 1f), new(0.55f, 0.8f, 1f)];

    /// <summary>The icy tint of a frozen hand.</summary>
    public static readonly Color FrozenTint = new(0.62f, 0.85f, 1f, 1f);
    /// <summary>The flicker of a zapped hand.</summary>
    public static readonly Color ZappedTint = new(1f, 0.95f, 0.35f, 1f);

    /// <summary>Plays the cue of the trap <paramref name="trap"/> belongs to, if it has one; the screen shakes either way.</summary>
    public static void PlayFor(SceneObject? trap, Vector2 at, SpriteRenderer? handPicture)
    {
        var cue = trap == null || trap.IsDestroyed ? null : trap.GetComponent<TrapCue>() ?? trap.GetComponentInParent<TrapCue>();
        if (cue == null)
        {
            ScreenShake.Start(ShakeTime * 0.7f, LightShake * 0.6f);
            return;
        }
        cue.Play(at, handPicture);
    }

    public void Play(Vector2 at, SpriteRenderer? handPicture)
    {
        if (played || IsDestroyed)
        {
            return;
        }
        played = true;
        if (ownEffects)
        {
            ScreenShake.Start(ShakeTime, kind == TrapCueKind.Burst ? BurstShake : LightShake);
            return;
        }
        switch (kind)
        {
            case TrapCueKind.Burst:
                var pic = picture ?? SceneObject.GetComponentInChildren<SpriteRenderer>();
                if (pic != null)
                {
                    Tweens.Kill(pic.Transform);
                    Tweens.Scale(pic.Transform, pic.Transform.LocalScale * 1.8f, 0.18f).SetEase(Ease.OutQuad);
                    Tweens.Alpha(pic, 0f, 0.2f);
                }
                Burst(Transform.Position2D, BurstColors, count: 30, speed: (3f, 7.5f), size: (0.4f, 0.08f), gravity: 5f);
                Flash(Transform.Position2D, new Color(1f, 0.82f, 0.3f, 1f), 2.6f);
                ScreenShake.Start(ShakeTime, BurstShake);
                break;
            case TrapCueKind.Spark:
                Burst(at, SparkColors, count: 22, speed: (4f, 8f), size: (0.22f, 0.04f), gravity: 2f);
                Flash(at, new Color(1f, 0.97f, 0.55f, 1f), 1.6f);
                if (handPicture != null && !handPicture.IsDestroyed)
                {
                    StartRoutine(Flicker(handPicture));
                }
                ScreenShake.Start(ShakeTime * 0.8f, LightShake);
                break;
            case TrapCueKind.Freeze:
                Burst(at, FrostColors, count: 18, speed: (1f, 3f), size: (0.35f, 0.12f), gravity: -0.5f);
                if (handPicture != null && !handPicture.IsDestroyed)
                {
                    // After the contact's red recoil, the hand is frozen in a block of ice.
                    var hand = handPicture;
                    TaskUtil.Delay(this, () =>
                    {
                        if (!hand.IsDestroyed)
                        {
                            Tweens.Kill(hand);
                            Tweens.Color(hand, FrozenTint, 0.25f);
                            Encase(hand);
                        }
                    }, 0.3f);
                }
                ScreenShake.Start(ShakeTime * 0.8f, LightShake);
                break;
        }
    }

    /// <summary>The level's root: a cue outlives a trap part that switches itself off, and dies with the level.</summary>
    private Transform Holder => GetComponentInParent<LevelContent>()?.Transform ?? Transform;

    private System.Collections.IEnumerator Flicker(SpriteRenderer hand)
    {
        yield return new WaitSeconds(0.1f);
        for (var i = 0; i < 6 && !hand.IsDestroyed; i++)
        {
            Tweens.Kill(hand);
            hand.color = i % 2 == 0 ? ZappedTint : Color.White;
            yield return new WaitSeconds(0.07f);
        }
        if (!hand.IsDestroyed)
        {
            hand.color = Color.White;
        }
    }

    private void Burst(Vector2 at, Color[] colors, int count, (float Min, float Max) speed, (float Start, float End) size, float gravity)
    {
        var obj = new SceneObject("Cue burst", Holder);
        obj.Transform.Position = new Vector3(at, 0f);
        var burst = obj.AddComponent<ParticleBurst>();
        burst.playOnEnable = false;
        burst.count = count;
        burst.lifetime = 0.8f;
        burst.minSpeed = speed.Min;
        burst.maxSpeed = speed.Max;
        burst.startSize = size.Start;
        burst.endSize = size.End;
        burst.gravity = gravity;
        burst.colors = colors;
        burst.sortingLayerName = "Effects";
        burst.sortingOrder = 5;
        burst.Play();
    }

    /// <summary>The block of ice a frozen hand is caught in; null until a freeze.</summary>
    [NotAuthored] public SpriteRenderer? ice;

    private void Encase(SpriteRenderer hand)
    {
        var obj = new SceneObject("Ice", Holder);
        obj.Transform.Position = new Vector3(hand.Transform.Position2D, 0f);
        obj.Transform.LocalScale = new Vector3(0.2f, 0.2f, 1f);
        ice = obj.AddComponent<SpriteRenderer>();
        ice.sprite = Sprite.Get("ice");
        var side = Math.Max(hand.size.X, hand.size.Y) * 1.15f;
        ice.size = new Vector2(side, side);
        ice.color = new Color(1f, 1f, 1f, 0.72f);
        ice.sortingLayerName = hand.sortingLayerName;
        ice.sortingOrder = hand.sortingOrder + 1;
        Tweens.Scale(obj.Transform, Vector3.One, 0.22f).SetEase(Ease.OutBack);
    }

    private void Flash(Vector2 at, Color color, float size)
    {
        var obj = new SceneObject("Cue flash", Holder);
        obj.Transform.Position = new Vector3(at, 0f);
        obj.Transform.LocalScale = new Vector3(0.3f, 0.3f, 1f);
        var glow = obj.AddComponent<SpriteRenderer>();
        glow.sprite = Sprite.Get("glow");
        glow.size = new Vector2(size, size);
        glow.color = color;
        glow.sortingLayerName = "Effects";
        glow.sortingOrder = 4;
        Tweens.Scale(obj.Transform, Vector3.One, 0.2f).SetEase(Ease.OutQuad);
        Tweens.Alpha(glow, 0f, 0.45f).SetDelay(0.1f);
    }
}
