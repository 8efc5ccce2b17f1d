using CityWalk.Engine;
using CityWalk.Engine.Preferences;
using CityWalk.Platform.Analytics;
using Generics.Events;

/// <summary>
/// The app tutorial: shown once after installation (the preference "show_tutorial" remembers it)
/// and again on request. While it shows, <see cref="m_OnShowingTutorial"/> tells the rich-text
/// view to hide. Lives on the tutorial's own object, which it hides when there is nothing to show.
/// </summary>
public class TutorialController : TutorialPages
{
    public const string SHOW_TUTORIAL_KEY = "show_tutorial";

    private static readonly EngineLocal<BoolResponseEvent> s_OnShowingTutorial = new(static () => new BoolResponseEvent());

    /// <summary>Platform reference: where "show_tutorial" is kept.</summary>
    public Preferences? preferences;

    private bool m_Showing;

    public static BoolResponseEvent m_OnShowingTutorial => s_OnShowingTutorial.Value;

    protected override void Awake() => s_OnShowingTutorial[Engine] = new BoolResponseEvent();

    protected override void OnEnable()
    {
        var store = Preferences;
        if (store.GetInt(SHOW_TUTORIAL_KEY) == 1 || container is null || container.GetTutorials().Count == 0)
        {
            gameObject.SetActive(false);
            return;
        }
        AnalyticsManager.LogAppEvent(AnalyticsEvents.TutorialBegin);
        m_Showing = true;
        m_OnShowingTutorial.Invoke(true);
        store.SetInt(SHOW_TUTORIAL_KEY, 1);
        pageView?.ClearIndicators();
        BuildPages(container.GetTutorials());
    }

    protected override void OnDisable()
    {
        if (!m_Showing)
        {
            return;
        }
        m_Showing = false;
        DestroyPages();
        m_OnShowingTutorial.Invoke(false);
    }

    /// <summary>Asks for the tutorial again and shows it; wired to the menu's tutorial entry.</summary>
    public void ShowTutorial()
    {
        Debug.Log("Showing tutorial");
        ShowTuturial();
    }

    public void ShowTuturial()
    {
        Preferences.SetInt(SHOW_TUTORIAL_KEY, 0);
        if (gameObject.activeSelf)
        {
            gameObject.SetActive(false);
        }
        gameObject.SetActive(true);
    }

    private Preferences Preferences => preferences ?? throw new InvalidOperationException(
        $"The TutorialController on '{name}' has no preferences; set them when the scene is built.");
}
