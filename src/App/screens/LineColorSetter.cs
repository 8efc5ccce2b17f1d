using CityWalk.Engine;
using CityWalk.Engine.Media;

/// <summary>Tints the route line (the line on this object or below it) with an HTML colour.</summary>
public class LineColorSetter : Behaviour
{
    public LineRenderer? line;

    public void OnColorChange(string hexColor)
    {
        if (!ColorUtility.TryParseHtmlString(hexColor, out var color))
        {
            Debug.Log("Can't parse " + hexColor);
            return;
        }
        if ((line ??= GetComponentInChildren<LineRenderer>(includeInactive: true)) is { } target)
        {
            target.color = color;
        }
    }
}
