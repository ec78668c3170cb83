/*
 * Moves a content rect behind a viewport in response to drags, the wheel, coasting and code that
 * sets a normalised position. The event system calls OnBeginDrag, OnDrag and OnEndDrag for a drag
 * and OnScroll for the wheel; LateUpdate handles coasting and spring-back between drags and
 * measures the speed during one. These paths share content.anchoredPosition as the scroll state,
 * ask OutOfBounds for the correction at the ends, and finish in NotifyIfMoved, which raises
 * onValueChanged. Bounds does the geometry in the viewport's local space, and its results are
 * added straight to the anchored position, so the content's parent needs the viewport's scale and
 * orientation.
 */
using System.Numerics;

namespace Grabline.Engine;

public enum MovementType
{
    /// <summary>
    /// OutOfBounds returns zero in this mode, so neither dragging, the wheel nor coasting is
    /// corrected at the ends.
    /// </summary>
    Unrestricted,
    /// <summary>The content may be dragged past its ends and springs back.</summary>
    Elastic,
    /// <summary>The content never leaves its bounds.</summary>
    Clamped,
}

/// <summary>
/// Shows part of a larger content rect through its viewport: dragging moves the content, which keeps
/// moving with inertia after the release, is held within its bounds (clamped or elastic), and reports
/// every change of its normalised position (0 to 1 per axis; vertical 0 is the bottom).
/// </summary>
public sealed class ScrollView : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// While null, moving and notifying do nothing, and the normalised position reads 0 on both
    /// axes.
    /// </summary>
    public RectTransform? content;
    public RectTransform? viewport;
    public bool horizontal;
    public bool vertical = true;
    public MovementType movementType = MovementType.Elastic;
    /// <summary>
    /// Smoothing time in seconds passed to SmoothDamp; smaller values pull back faster. It has no
    /// effect outside Elastic mode.
    /// </summary>
    public float elasticity = 0.1f;
    /// <summary>
    /// When off, speed is not measured during a drag and is zeroed afterwards, but the elastic
    /// spring still runs.
    /// </summary>
    public bool inertia = true;
    /// <summary>Fraction of the speed kept after one second of coasting.</summary>
    public float decelerationRate = 0.135f;
    /// <summary>UI units the content moves for one notch of the mouse wheel.</summary>
    public float scrollSensitivity = 120f;
    public readonly UiEvent<Vector2> onValueChanged = new();

    /// <summary>Content speed in viewport units per second.</summary>
    public Vector2 velocity;

    /// <summary>
    /// Press point in the viewport's local space; together with contentStart it lets OnDrag compute
    /// the position from the start of the drag instead of adding up frame steps.
    /// </summary>
    private Vector2 pointerStart;
    private Vector2 contentStart;
    /// <summary>
    /// Position last seen by NotifyIfMoved, unlike lastFramePosition, which LateUpdate keeps for
    /// measuring speed.
    /// </summary>
    private Vector2 previousPosition;
    private Vector2 lastFramePosition;
    private bool dragging;
    private bool hasPrevious;

    public bool IsDragging => dragging;

    /// <summary>
    /// With no viewport set, this object must carry a RectTransform itself, as the fallback is used
    /// without a null check.
    /// </summary>
    public RectTransform ViewRect => viewport ?? SceneObject.GetComponent<RectTransform>()!;

    [NotAuthored]
    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        // The axes are set and reported one after the other, so a change of both raises
        // onValueChanged twice, the first time with the vertical value still old.
        set
        {
            SetNormalized(0, value.X);
            SetNormalized(1, value.Y);
        }
    }

    [NotAuthored]
    public float horizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    [NotAuthored]
    public float verticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    public void StopMovement() => velocity = Vector2.Zero;

    /// <summary>
    /// Divides how far the content's low edge lies below the view's by the hidden length. With a
    /// view from 0 to 500 and content from -1500 to 500, that is 1500 / 1500 = 1, the top. Content
    /// that fits has no hidden length to divide by, so it reads 0 or 1 by the side it is displaced
    /// to.
    /// </summary>
    private float GetNormalized(int axis)
    {
        var (view, bounds) = Bounds();
        var hidden = Axis(bounds.size, axis) - Axis(view.size, axis);
        var offset = Axis(new Vector2(view.xMin, view.yMin), axis) - Axis(new Vector2(bounds.xMin, bounds.yMin), axis);
        if (hidden <= 0.0001f)
        {
            return offset > 0.0001f ? 1f : 0f;
        }
        return offset / hidden;
    }

    /// <summary>
    /// Inverts GetNormalized: finds where the content's low edge should be and shifts by the
    /// difference. The value is not clamped, so 1.2 places the content past its end. The axis that
    /// moves also loses its speed, or coasting would carry it off the position just set.
    /// </summary>
    private void SetNormalized(int axis, float value)
    {
        if (content == null)
        {
            return;
        }
        var (view, bounds) = Bounds();
        var hidden = Axis(bounds.size, axis) - Axis(view.size, axis);
        var wantedMin = Axis(new Vector2(view.xMin, view.yMin), axis) - value * hidden;
        var delta = wantedMin - Axis(new Vector2(bounds.xMin, bounds.yMin), axis);
        if (MathF.Abs(delta) < 0.0001f)
        {
            return;
        }
        var p = content.anchoredPosition;
        content.anchoredPosition = axis == 0 ? p with { X = p.X + delta } : p with { Y = p.Y + delta };
        velocity = axis == 0 ? velocity with { X = 0 } : velocity with { Y = 0 };
        NotifyIfMoved();
    }

    private static float Axis(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    /// <summary>The viewport's rect and the content's bounds, both in the viewport's local space.</summary>
    private (UiRect View, UiRect Content) Bounds()
    {
        var view = ViewRect;
        var viewRect = view.rect;
        if (content == null)
        {
            return (viewRect, viewRect);
        }
        // Taking the extremes of the four corners gives an upright box even if the content is
        // rotated or scaled relative to the viewport.
        Span<Vector3> corners = stackalloc Vector3[4];
        content.GetWorldCorners(corners);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            var local = view.Transform.InverseTransformPoint(c);
            min = Vector2.Min(min, new Vector2(local.X, local.Y));
            max = Vector2.Max(max, new Vector2(local.X, local.Y));
        }
        var size = max - min;
        // A content smaller than the view is placed as if it filled it, about its pivot.
        var grow = Vector2.Max(Vector2.Zero, viewRect.size - size);
        // The pivot decides which side the padding goes to. Content 300 high in a 500 view grows
        // by 200: with pivot y 1 it all goes below, so the content rests at the top; with pivot y
        // 0 it rests at the bottom.
        var p = content.pivot;
        min -= grow * p;
        size += grow;
        return (viewRect, new UiRect(min.X, min.Y, size.X, size.Y));
    }

    /// <summary>How far the content must move (viewport units) to sit inside its bounds after moving by <paramref name="delta"/>.</summary>
    private Vector2 OutOfBounds(Vector2 delta)
    {
        if (movementType == MovementType.Unrestricted)
        {
            return Vector2.Zero;
        }
        // Bounds has padded the content to at least the view's size, so a gap can open at one end
        // of an axis but not both. A view top at 500 and a content top at 470 give an offset of
        // +30. An axis that is switched off keeps a zero offset.
        var (view, bounds) = Bounds();
        var offset = Vector2.Zero;
        var min = new Vector2(bounds.xMin, bounds.yMin) + delta;
        var max = new Vector2(bounds.xMax, bounds.yMax) + delta;
        if (horizontal)
        {
            if (min.X > view.xMin)
            {
                offset.X = view.xMin - min.X;
            }
            else if (max.X < view.xMax)
            {
                offset.X = view.xMax - max.X;
            }
        }
        if (vertical)
        {
            if (max.Y < view.yMax)
            {
                offset.Y = view.yMax - max.Y;
            }
            else if (min.Y > view.yMin)
            {
                offset.Y = view.yMin - min.Y;
            }
        }
        return offset;
    }

    /// <summary>The pointer in the viewport's local space.</summary>
    private Vector2 LocalPointer(PointerEventData e) => LocalPointer(e, e.position);

    private Vector2 LocalPointer(PointerEventData e, Vector2 screen)
    {
        var cam = e.pressEventCamera ?? Scene.MainCamera;
        if (cam == null)
        {
            return Vector2.Zero;
        }
        var local = ViewRect.Transform.InverseTransformPoint(cam.ScreenToWorldPoint(screen));
        return new Vector2(local.X, local.Y);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (content == null || !IsActiveAndEnabled)
        {
            return;
        }
        // Grabbing the content stops any coasting.
        velocity = Vector2.Zero;
        dragging = true;
        // From the press, not from where the drag threshold was crossed, so the content stays under the finger.
        pointerStart = LocalPointer(eventData, eventData.pressPosition);
        contentStart = content.anchoredPosition;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!dragging || content == null)
        {
            return;
        }
        var move = LocalPointer(eventData) - pointerStart;
        var position = contentStart + new Vector2(horizontal ? move.X : 0f, vertical ? move.Y : 0f);
        // Bounds measures the content where it is now, so the proposed position is passed as a
        // difference from the current one.
        var offset = OutOfBounds(position - content.anchoredPosition);
        if (movementType == MovementType.Clamped)
        {
            position += offset;
        }
        else if (movementType == MovementType.Elastic)
        {
            // Position plus offset is the bound itself; subtracting the damped stretch then lets
            // the content go past it by that smaller amount.
            var viewSize = ViewRect.rect.size;
            if (offset.X != 0)
            {
                position.X = position.X + offset.X - RubberDelta(offset.X, viewSize.X);
            }
            if (offset.Y != 0)
            {
                // Past an end the content follows the pointer less and less.
                position.Y = position.Y + offset.Y - RubberDelta(offset.Y, viewSize.Y);
            }
        }
        content.anchoredPosition = position;
        NotifyIfMoved();
    }

    public void OnEndDrag(PointerEventData eventData) => dragging = false;

    /// <summary>The wheel moves the content a step per notch, never past its ends.</summary>
    public void OnScroll(PointerEventData eventData)
    {
        if (content == null || !IsActiveAndEnabled || dragging)
        {
            return;
        }
        // A positive notch gives a negative step, moving the content down to show what is above.
        // If both axes are on, the wheel drives the vertical one; a horizontal-only view moves
        // right instead.
        var step = -eventData.scrollDelta * scrollSensitivity;
        var position = content.anchoredPosition + new Vector2(horizontal && !vertical ? -step : 0f, vertical ? step : 0f);
        if (movementType != MovementType.Unrestricted)
        {
            position += OutOfBounds(position - content.anchoredPosition);
        }
        velocity = Vector2.Zero;
        content.anchoredPosition = position;
        NotifyIfMoved();
    }

    /// <summary>
    /// Damps the overshoot so that it approaches the view size but does not reach it. Pulling 100
    /// past the end of a 500 view shows 500 * (1 - 1 / 1.11), about 49.5. The sign follows the
    /// input.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / Math.Max(1f, viewSize) + 1)) * viewSize * MathF.Sign(overStretching);

    protected override void OnDisable()
    {
        // Later OnDrag calls are ignored until a new OnBeginDrag, so a drag does not resume when
        // the view is enabled again.
        dragging = false;
        velocity = Vector2.Zero;
    }

    protected override void LateUpdate()
    {
        if (content == null)
        {
            return;
        }
        var dt = Scene.Clock.UnscaledDeltaTime;
        // The speed measurement below divides by dt.
        if (dt <= 0)
        {
            return;
        }
        var position = content.anchoredPosition;
        var offset = OutOfBounds(Vector2.Zero);
        if (!dragging && (offset != Vector2.Zero || velocity != Vector2.Zero))
        {
            for (var axis = 0; axis < 2; axis++)
            {
                var o = Axis(offset, axis);
                var v = Axis(velocity, axis);
                var p = Axis(position, axis);
                if (movementType == MovementType.Elastic && o != 0)
                {
                    // Spring back to the bound over about `elasticity` seconds.
                    var target = p + o;
                    p = SmoothDamp(p, target, ref v, elasticity, dt);
                    // Snapping the last half unit ends the spring, which would otherwise close in
                    // on the target by ever smaller steps.
                    if (MathF.Abs(target - p) < 0.5f)
                    {
                        p = target;
                        v = 0;
                    }
                }
                else if (inertia)
                {
                    // Raising the rate to dt makes the slowdown independent of frame rate: at
                    // 0.135, a speed of 1000 falls to about 967 after 1/60 s and to 135 after a
                    // full second. Speeds under 1 are cut to zero to end the long tail.
                    v *= MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(v) < 1f)
                    {
                        v = 0;
                    }
                    p += v * dt;
                }
                else
                {
                    v = 0;
                }
                position = axis == 0 ? position with { X = p } : position with { Y = p };
                velocity = axis == 0 ? velocity with { X = v } : velocity with { Y = v };
            }
            if (movementType == MovementType.Clamped)
            {
                // Coasting into an end stops there and loses its speed on that axis, while the
                // other axis may keep going.
                var clamp = OutOfBounds(position - content.anchoredPosition);
                position += clamp;
                if (clamp.X != 0)
                {
                    velocity.X = 0;
                }
                if (clamp.Y != 0)
                {
                    velocity.Y = 0;
                }
            }
            if (!horizontal)
            {
                velocity.X = 0;
            }
            if (!vertical)
            {
                velocity.Y = 0;
            }
            content.anchoredPosition = position;
        }
        if (dragging && inertia)
        {
            // Blends in the newest speed with weight dt * 10, about 0.17 at 60 frames per second
            // and 1 from 0.1 s up. Holding the pointer still before the release therefore bleeds
            // the speed away, and the content is not flung.
            var fresh = (content.anchoredPosition - lastFramePosition) / dt;
            velocity = Vector2.Lerp(velocity, fresh, Math.Min(1f, dt * 10f));
        }
        // Updated outside drags too, so the first speed sample of a drag does not span the time
        // since the previous one.
        lastFramePosition = content.anchoredPosition;
        NotifyIfMoved();
    }

    private void NotifyIfMoved()
    {
        if (content == null)
        {
            return;
        }
        var now = content.anchoredPosition;
        // The first call just records a baseline and raises no event.
        if (!hasPrevious)
        {
            hasPrevious = true;
            previousPosition = now;
            return;
        }
        if (now != previousPosition)
        {
            // Stored before the event, so a listener that moves the content and re-enters here is
            // compared with the new position.
            previousPosition = now;
            onValueChanged.Invoke(normalizedPosition);
        }
    }

    /// <summary>
    /// Steps a critically damped spring, with exp approximating e^-x by a polynomial so that long
    /// frames stay stable. With smoothTime 0.1, dt 1/60 and no starting speed, a distance of 100
    /// shrinks to about 95.6. The speed is handed back through the ref, so coasting past an end
    /// flows into the spring without a jolt.
    /// </summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = Math.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        return target + (change + temp) * exp;
    }
}
