using CityWalk.Engine;

/// <summary>Shows its object, when enabled, only if the app has tutorials to explain it with.</summary>
public class ExplanationButtonEnabler : Behaviour
{
    public TovoContainer? container;

    protected override void OnEnable() => gameObject.SetActive(container is not null && container.GetTutorials().Count > 0);
}
