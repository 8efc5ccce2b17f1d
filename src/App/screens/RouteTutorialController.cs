/// <summary>
/// A route's tutorial, shown by the route start before the walk: a page per tutorial of the
/// selected route. The page view starts at the first page each time it is shown.
/// </summary>
public class RouteTutorialController : TutorialPages
{
    protected override void Awake()
    {
        if (pageView is not null)
        {
            pageView.restartOnEnable = true;
        }
    }

    protected override void OnEnable()
    {
        if (container?.GetSelectedRoute() is not { } route)
        {
            return;
        }
        BuildPages(route.tutorials);
    }

    protected override void OnDisable()
    {
        DestroyPages();
        pageView?.ClearIndicators();
    }

    /// <summary>Called by the route start after showing the tutorial; the pages are built when it is shown.</summary>
    public void InitializeRoute()
    {
    }
}
