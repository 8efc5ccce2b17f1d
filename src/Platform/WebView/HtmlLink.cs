using CityWalk.Engine;
using CityWalk.Engine.Device;
using CityWalk.Engine.UI;

namespace CityWalk.Platform.WebView;

/// <summary>A tapped link of a page opens its address in the system browser.</summary>
public sealed class HtmlLink : Behaviour, IPointerClickHandler
{
    public string href = "";

    public IUrlOpener? opener;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (href.Length > 0 && opener is not null && Uri.TryCreate(href, UriKind.Absolute, out var uri)
            && uri.Scheme is "http" or "https" or "mailto" or "tel")
        {
            opener.OpenURL(uri.AbsoluteUri);
        }
    }
}
