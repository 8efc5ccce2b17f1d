using ApiManagement;
using CityWalk.Engine;

/// <summary>
/// On the splash scene: when the splash is shown again after a finished start-up (the map was
/// popped, for example after a language change) it asks the app manager for a new run.
/// </summary>
public class SplashScreen : Behaviour
{
    public TovoManager? manager;

    protected override void Start()
    {
        // At launch the manager's own language handler starts the run; an app already loaded means a return.
        if (manager is { app: not null, isActiveAndEnabled: true } m)
        {
            m.Reinitialize();
        }
    }
}
