/*
 * Start hooks the click of the Button found on its own object; a missing button or event costs
 * only a warning.
 */
using CityWalk.Engine;
using CityWalk.Engine.UI;
using Generics.Events;

/// <summary>Makes its button a back button: a click raises the built-in event "OnPop".</summary>
public class PopButton : Behaviour
{
    public const string POP_EVENT = "OnPop";

    protected override void Start()
    {
        var button = GetComponent<Button>();
        if (button is null)
        {
            Debug.LogWarning($"PopButton on '{name}' has no button to listen to");
            return;
        }
        button.onClick.AddListener(() =>
        {
            // Looked up at each click rather than in Start, so the event need not exist when the
            // screen starts.
            var pop = BuiltInResources.Load<GameEvent>(Engine, POP_EVENT);
            if (pop is null)
            {
                Debug.LogWarning($"The built-in event '{POP_EVENT}' does not exist; the back button of '{name}' does nothing");
                return;
            }
            pop.Raise();
        });
    }
}
