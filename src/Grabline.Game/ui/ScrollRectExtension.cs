/*
 * Measures the gap between the item's centre and the viewport's in the scroll view's own space,
 * then turns it into a shift of normalizedPosition. Rects are read as they stand, so layout must
 * be up to date before the call.
 */
using System.Numerics;
using Grabline.Engine;

namespace Grabline.Game;

/// <summary>Scrolls a scroll view so that one of its items sits in the middle of the view.</summary>
public static class ScrollRectExtension
{
    public static void CenterOnItem(ScrollView scrollRect, RectTransform target)
    {
        var own = scrollRect.GetComponent<RectTransform>();
        var content = scrollRect.content;
        if (own == null || content == null)
        {
            return;
        }
        var viewport = scrollRect.ViewRect;
        var p = own.Transform.InverseTransformPoint(WorldCentre(target));
        var q = own.Transform.InverseTransformPoint(WorldCentre(viewport));
        var d = q - p;
        var dx = scrollRect.horizontal ? d.X : 0f;
        var dy = scrollRect.vertical ? d.Y : 0f;
        var n = scrollRect.normalizedPosition;
        var hiddenX = content.rect.width - own.rect.width;
        var hiddenY = content.rect.height - own.rect.height;
        // An axis the content cannot scroll along keeps its position.
        var x = hiddenX > 0.0001f ? n.X - dx / hiddenX : n.X;
        // With content 2000 high in a view of 800, 1200 is hidden; an item 300 below the centre
        // gives dy = 300, so 0.75 becomes 0.75 - 0.25 = 0.5.
        var y = hiddenY > 0.0001f ? n.Y - dy / hiddenY : n.Y;
        if (scrollRect.movementType != MovementType.Unrestricted)
        {
            x = Math.Clamp(x, 0f, 1f);
            y = Math.Clamp(y, 0f, 1f);
        }
        scrollRect.normalizedPosition = new Vector2(x, y);
    }

    private static Vector3 WorldCentre(RectTransform w)
    {
        var r = w.rect;
        // The local position marks the pivot, so a pivot Y of 1 on a height of 100 moves the point
        // down 50.
        var local = w.Transform.LocalPosition + new Vector3((0.5f - w.pivot.X) * r.width, (0.5f - w.pivot.Y) * r.height, 0f);
        var parent = w.Transform.Parent;
        return parent == null ? local : parent.TransformPoint(local);
    }
}
