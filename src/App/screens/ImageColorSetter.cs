using CityWalk.Engine;
using CityWalk.Engine.UI;

/// <summary>Tints the UI image on this object with an HTML colour, optionally keeping its alpha.</summary>
public class ImageColorSetter : Behaviour
{
    public bool maintainAlpha;

    public void OnChangeColor(string hexColor)
    {
        if (!ColorUtility.TryParseHtmlString(hexColor, out var color))
        {
            Debug.Log("Can't parse " + hexColor);
            return;
        }
        var image = GetComponent<Image>();
        if (image is null)
        {
            Debug.LogWarning("No image component found on " + gameObject.name);
            return;
        }
        image.color = maintainAlpha ? color.WithAlpha(image.color.a) : color;
    }

    public void Debugger(string message) => Debug.Log(message);
}
