namespace Quillon.NetworkingToolkit.SceneManagement;

/// <summary>How a newly loaded scene comes in: at once, sliding in from the right, or from the left.</summary>
public enum TransitionType
{
    None = 0,
    Push = 1,
    Pop = 2,
}
