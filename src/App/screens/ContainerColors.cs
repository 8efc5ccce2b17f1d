/// <summary>The container's colour as the colour events carry it.</summary>
public static class ContainerColors
{
    /// <summary>"#" + the default colour as six-digit hexadecimal RGB.</summary>
    public static string DefaultColorHtml(this TovoContainer container)
    {
        ArgumentNullException.ThrowIfNull(container);
        return "#" + ColorUtility.ToHtmlStringRGB(ColorUtility.FromFloats(container.defaultColor));
    }
}
