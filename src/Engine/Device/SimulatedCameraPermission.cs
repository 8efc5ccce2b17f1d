/*
 * Holds a permission request open until simulator code answers it. Request marks it pending unless
 * permission is already granted, and Answer stores the decision before raising answered, so
 * handlers read the new state.
 */
namespace CityWalk.Engine.Device;

internal sealed class SimulatedCameraPermission : ICameraPermission
{
    public bool isGranted { get; internal set; }

    public bool isRequestPending { get; private set; }

    /// <summary>How many times the app asked.</summary>
    public int requestCount { get; private set; }

    public event Action<bool>? answered;

    public void Request()
    {
        requestCount++;
        if (!isGranted)
        {
            isRequestPending = true;
        }
    }

    internal void Answer(bool granted)
    {
        // An answer with no pending request changes nothing and raises no event.
        if (!isRequestPending)
        {
            return;
        }
        isRequestPending = false;
        isGranted = granted;
        answered?.Invoke(granted);
    }
}
