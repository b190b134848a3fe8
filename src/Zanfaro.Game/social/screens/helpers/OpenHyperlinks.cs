using Zanfaro.Engine.Core;
using Zanfaro.Engine.Input;
using Zanfaro.Engine.Platform;
using Zanfaro.Engine.UI;
using Zanfaro.Game.Frontend;

namespace SocialApp;

/// <summary>Marks the web addresses of a post or message label as links and opens the one tapped.</summary>
public sealed class OpenHyperlinks : Component, IPointerClickHandler
{
    public Text? textMessage;

    private string marked = "";

    /// <summary>Marks up the label's current text (plain user text); a text already marked is left as it is.</summary>
    public void CheckLinks()
    {
        if (textMessage is null || textMessage.TextValue.Length == 0 || textMessage.TextValue == marked)
        {
            return;
        }
        textMessage.RichText = true;
        marked = LinkMarkup.Mark(textMessage.TextValue);
        textMessage.TextValue = marked;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (textMessage?.GetLinkAt(eventData.Position) is not { } linkId)
        {
            return;
        }
        if (LinkMarkup.AddressFor(linkId) is not { } address)
        {
            World.Log.Warning("A link that is not a web address was not opened");
            return;
        }
        var result = AppPlatform.OpenUrl(World, address);
        if (result.Status != UrlOpenStatus.Opened)
        {
            World.Log.Warning($"The link could not be opened: {result.Message}");
        }
    }
}
