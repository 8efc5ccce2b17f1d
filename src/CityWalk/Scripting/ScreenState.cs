namespace CityWalk.Scripting;

/// <summary>What the phone showed at a moment: the active scene, the app's scene stack and the visible texts.</summary>
public sealed record ScreenState(string scene, IReadOnlyList<string> stack, IReadOnlyList<string> texts)
{
    public override string ToString() =>
        $"scene {scene}" + (stack.Count > 0 ? $" (stack {string.Join(" > ", stack)})" : "")
        + (texts.Count == 0 ? ", no visible text" : ", visible texts: " + string.Join(", ", texts.Select(t => "\"" + t + "\"")));
}
