using CityWalk.Engine;

/// <summary>Hides its object when the app has no tutorial.</summary>
public class TutorialDisabler : Behaviour
{
    public TovoContainer? container;

    protected override void Awake()
    {
        if (container is null || container.GetTutorials().Count == 0)
        {
            gameObject.SetActive(false);
        }
    }
}
