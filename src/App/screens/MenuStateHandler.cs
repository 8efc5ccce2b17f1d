using CityWalk.Engine;

/// <summary>Swaps the menu button's icon and closes the menu's panels when the menu hides.</summary>
public class MenuStateHandler : Behaviour
{
    public Behaviour? showing;
    public Behaviour? notShowing;

    public void OnMenuToggle(bool state)
    {
        if (notShowing is not null)
        {
            notShowing.enabled = !state;
        }
        if (showing is not null)
        {
            showing.enabled = state;
        }
        if (state)
        {
            return;
        }
        for (var i = 0; i < transform.childCount; i++)
        {
            transform.GetChild(i).gameObject.SetActive(false);
        }
    }
}
