using CityWalk.Engine;
using CityWalk.Engine.UI;

/// <summary>Shows or hides an image on each call.</summary>
public class ToggleActiveState : Behaviour
{
    public Image? image;

    public void Toggle()
    {
        if (image is not null)
        {
            image.enabled = !image.enabled;
        }
    }
}
