using System.Collections;
using CityWalk.Engine.Events;

namespace CityWalk.Platform.AR;

/// <summary>
/// The AR framework's availability check, support-package install and state notification on the
/// simulated phone. The phone reports <see cref="ARAvailabilityState.Ready"/> unless the setting
/// <see cref="deviceState"/> says otherwise. The check and the install are routines: yield them
/// from a routine and read <see cref="state"/> afterwards.
/// </summary>
public sealed class ARPlatform
{
    /// <summary>Setting: what an availability check finds on this phone.</summary>
    public ARAvailabilityState deviceState { get; set; } = ARAvailabilityState.Ready;

    /// <summary>Setting: the state an install of the support package ends in.</summary>
    public ARAvailabilityState stateAfterInstall { get; set; } = ARAvailabilityState.Ready;

    /// <summary>Setting: frames an availability check takes.</summary>
    public int checkFrames { get; set; } = 1;

    /// <summary>Setting: frames an install takes.</summary>
    public int installFrames { get; set; } = 30;

    public ARAvailabilityState state { get; private set; } = ARAvailabilityState.None;

    /// <summary>How many installs were requested.</summary>
    public int installRequests { get; private set; }

    /// <summary>Raised with the new state whenever <see cref="state"/> changes.</summary>
    public EngineEvent<ARAvailabilityState> stateChanged { get; } = new();

    /// <summary>Asks the framework whether this phone supports AR; ends with <see cref="state"/> set.</summary>
    public IEnumerator CheckAvailability()
    {
        if (state is not (ARAvailabilityState.None or ARAvailabilityState.Unsupported or ARAvailabilityState.NeedsInstall))
        {
            // Already known to be usable, or an install/check is under way: nothing to ask.
            yield break;
        }
        SetState(ARAvailabilityState.CheckingAvailability);
        for (var i = 0; i < checkFrames; i++)
        {
            yield return null;
        }
        SetState(deviceState);
    }

    /// <summary>Installs the framework's support package when it is needed; ends with <see cref="state"/> set.</summary>
    public IEnumerator Install()
    {
        if (state != ARAvailabilityState.NeedsInstall)
        {
            yield break;
        }
        installRequests++;
        SetState(ARAvailabilityState.Installing);
        for (var i = 0; i < installFrames; i++)
        {
            yield return null;
        }
        deviceState = stateAfterInstall;
        SetState(stateAfterInstall);
    }

    /// <summary>Moves the framework to a state, as the simulator panel and tests do.</summary>
    public void SetState(ARAvailabilityState value)
    {
        if (value == state)
        {
            return;
        }
        state = value;
        stateChanged.Invoke(value);
    }
}
