using CityWalk.Engine;
using CityWalk.Engine.UI;

/// <summary>Tints the UI text on this object with an HTML colour; anything unparsable is ignored.</summary>
public class TextColorSetter : Behaviour
{
    public void OnChangeColor(string hexColor)
    {
        if (ColorUtility.TryParseHtmlString(hexColor, out var color) && GetComponent<Text>() is { } text)
        {
            text.color = color;
        }
    }
}
