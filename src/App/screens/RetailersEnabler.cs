using CityWalk.Engine;

/// <summary>Shows the retailers button only for apps that list at least one shop.</summary>
public class RetailersEnabler : Behaviour
{
    public TovoContainer? container;
    public GameObject? retailersButton;

    protected override void OnEnable() => retailersButton?.SetActive(container?.getRetailers().Count > 0);
}
