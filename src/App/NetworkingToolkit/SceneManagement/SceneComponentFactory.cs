using CityWalk.Engine;

namespace Quillon.NetworkingToolkit.SceneManagement;

/// <summary>Adds one known component type to an object and applies its settings; bad settings throw <see cref="InvalidDataException"/>.</summary>
public delegate void SceneComponentFactory(GameObject target, SceneComponentDescription component, ProjectSceneContext context);
