namespace CityWalk.Scripting;

/// <summary>A step that could not do what it says, or an expectation that did not hold.</summary>
public sealed class StepFailedException(string message) : Exception(message);
