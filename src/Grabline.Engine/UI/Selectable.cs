namespace Grabline.Engine;

/// <summary>
/// Something a player can press: it lays a tint over its target graphic for the normal, pressed and
/// disabled looks. It acts only while <see cref="interactable"/>, enabled, and not inside a canvas group
/// that turns interaction off.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler
{
    public bool interactable = true;
    public Graphic? targetGraphic;
    public Color normalColor = Color.White;
    public Color pressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);

    public bool IsPressed { get; private set; }

    public bool IsInteractable()
    {
        if (!interactable || !IsActiveAndEnabled)
        {
            return false;
        }
        CanvasGroup.Gates(Transform, out var groupInteractable, out _);
        return groupInteractable;
    }

    protected override void Awake()
    {
        targetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnDisable()
    {
        IsPressed = false;
        // A disabled button shows its normal look: it is disabled as a component, not greyed out.
        if (targetGraphic != null)
        {
            targetGraphic.Tint = Color.White;
        }
    }

    protected override void LateUpdate() => RefreshLook();

    /// <summary>Puts the current look on the target graphic.</summary>
    public void RefreshLook()
    {
        if (targetGraphic == null)
        {
            return;
        }
        targetGraphic.Tint = !IsInteractable() ? disabledColor : IsPressed ? pressedColor : normalColor;
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (IsInteractable())
        {
            IsPressed = true;
            RefreshLook();
        }
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        IsPressed = false;
        RefreshLook();
    }
}
