using CityWalk.Engine;
using CityWalk.Engine.Input;

/// <summary>
/// The phone's back key (Escape on the desktop): closes the scene pushed over the map, as its back
/// button would. On the map and the splash scene it does nothing, so the key never leaves the
/// app's screens behind; a second press while a pop runs is ignored.
/// </summary>
public class BackKey : Behaviour
{
    public SceneSwitcher? switcher;

    protected override void Update()
    {
        if (switcher is null || !Input.GetKeyDown(Key.Escape))
        {
            return;
        }
        if (switcher.stackFromBottom.Count > 2)
        {
            switcher.OnPop(true);
        }
    }
}
