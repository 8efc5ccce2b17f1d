using CityWalk.Engine;
using CityWalk.Engine.Application;
using CityWalk.Engine.UI;

/// <summary>The info screen: the version text and the app's own information (HTML) in the rich-text view.</summary>
public class InfoController : Behaviour
{
    public TovoVersionInfo? versionInfo;
    public TovoContainer? container;
    public Text? text;
    public TextController? m_TextController;
    public ApplicationInfo? applicationInfo;

    /// <summary>The info screen's line about the engine.</summary>
    public static string EngineLine() =>
        "CityWalk engine " + (typeof(GameEngine).Assembly.GetName().Version?.ToString(3) ?? "");

    protected override void OnEnable()
    {
        if (text is not null && versionInfo is not null)
        {
            text.text = versionInfo.Describe(applicationInfo?.version ?? "", EngineLine());
        }
        if (m_TextController is not null && container is not null)
        {
            m_TextController.SetText(container.serverApp.info_text, false, false);
        }
    }
}
