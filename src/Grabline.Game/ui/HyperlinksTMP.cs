using System.Globalization;
using Grabline.Engine;

namespace Grabline.Game;

/// <summary>Opens the web address of a link clicked in a rich-text label; the link's id is the address without its scheme.</summary>
public sealed class HyperlinksTMP : Component, IPointerClickHandler
{
    public Text? textMessage;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (textMessage == null)
        {
            return;
        }
        var index = textMessage.FindLinkAt(eventData.position, eventData.pressEventCamera);
        if (index < 0 || index >= textMessage.Links.Count)
        {
            return;
        }
        var id = textMessage.Links[index].Id;
        if (id.Length == 0)
        {
            return;
        }
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Open link {0}", id));
        Device.OpenUrl("http://" + id);
    }
}
