/*
 * Builds two tutorials on one canvas, one for the app and one for routes, which share their setup.
 * BuildTutorials creates each holder and controller, then Fill gives both the container, the
 * content cache, a page template and a page view. It must run after BuildRouteScreens, because it
 * ends by handing the route tutorial to routeDownload.
 */
using System.Numerics;
using CityWalk.Engine;
using CityWalk.Engine.Media;
using CityWalk.Engine.Scenes;
using CityWalk.Engine.UI;

public sealed partial class ZoomableMapSceneBuilder
{
    public const string TUTORIALS = "Tutorials";
    public const string APP_TUTORIAL = "AppTutorial";
    public const string ROUTE_TUTORIAL = "RouteTutorial";

    private void BuildTutorials(Scene scene, List<GameObject> roots)
    {
        var canvas = ScreenCanvas(scene, TUTORIALS, 40, roots);
        var holder = UiFactory.CreatePanel(canvas.transform, APP_TUTORIAL, AppLook.Card).gameObject;
        appTutorial = holder.AddComponent<TutorialController>();
        appTutorial.preferences = m_Screens!.preferences;
        Fill(appTutorial, holder);

        var routeHolder = UiFactory.CreatePanel(canvas.transform, ROUTE_TUTORIAL, AppLook.Card).gameObject;
        routeTutorial = routeHolder.AddComponent<RouteTutorialController>();
        Fill(routeTutorial, routeHolder);
        // The route tutorial starts hidden, while the app tutorial's holder stays active as built.
        routeHolder.SetActive(false);
        routeDownload.routeTutorialController = routeTutorial;
    }

    /// <summary>
    /// Works on the shared base type, so both controllers get the same fields; what one alone
    /// needs, such as preferences, is set by the caller. Each call makes its own template and page
    /// view.
    /// </summary>
    private void Fill(TutorialPages tutorial, GameObject holder)
    {
        tutorial.container = m_Container;
        tutorial.contentCache = m_Screens!.contentCache;
        tutorial.tutorialHolder = holder;
        tutorial.tutorialPageTemplate = TutorialPageTemplate();
        var pages = UiFactory.CreatePageView(holder.transform, "TutorialPages");
        pages.rectTransform.Stretch();
        ((Image)pages.GetComponent<Image>()!).color = AppLook.Card;
        pages.activeIndicatorColor = AppLook.Accent;
        tutorial.pageView = pages;
    }

    /// <summary>A tutorial page: picture above, text below, and a finish button that only the last page shows.</summary>
    private Prefab TutorialPageTemplate() => new("TutorialPage", root =>
    {
        root.AddComponent<RectTransform>();
        var picture = new GameObject("TutorialImage", root.transform).AddComponent<RawImage>();
        picture.rectTransform.Place(TopCenter, new Vector2(0, -80), new Vector2(420, 360));
        picture.raycastTarget = false;
        Label(root.transform, "TutorialText", "", 24, TopCenter, new Vector2(0, -470), new Vector2(460, 260), TextAnchor.UpperCenter);
        var finish = PlacedButton(root.transform, "TutorialFinish", "OK", BottomCenter, new Vector2(0, 90), new Vector2(260, 64), true);
        // Inactive in the template, so a page shows the button only after something activates it.
        finish.gameObject.SetActive(false);
    });
}
