using Grabline.Engine;

namespace Grabline.Game;

/// <summary>
/// Takes the taps of a level item whose button is switched off (a locked level). It sits after the
/// item's button, so while the button is on, the button takes the tap.
/// </summary>
public sealed class LockedTap : Component, IPointerClickHandler
{
    public ItemLevel? item;

    public void OnPointerClick(PointerEventData eventData) => item?.OnLockedClick();
}
