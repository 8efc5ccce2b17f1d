using CityWalk.Engine;

namespace CityWalk.Platform.Localization;

/// <summary>The component that puts the run's <see cref="LocalizationStore"/> on a scene object.</summary>
public sealed class LanguageSource : Behaviour
{
    public LocalizationStore? store;

    /// <summary>The store, or a clear error naming the missing wiring.</summary>
    public LocalizationStore Store => store ?? throw new InvalidOperationException(
        $"The LanguageSource on '{name}' has no store; set its store field when the scene is built.");
}
