using CityWalk.Platform.AR;
using Quillon.PlaceablesToolkit.Utilities;

namespace Quillon.PlaceablesToolkit.Managers;

/// <summary>The platform's coaching overlay, which this platform never offers: it reports itself unsupported.</summary>
public class CoachingOverlay : CityWalk.Engine.Behaviour
{
    public ARSession? m_Session;
    public CoachingGoal m_Goal;
    public bool m_ActivatesAutomatically = true;

    public bool supported => false;

    public bool ActivateCoaching(bool animated) => false;

    protected override void OnEnable() =>
        SessionLogger.LogWarning(ARLifecycleManager.LOGGING_TAG, "the coaching overlay is not supported by this device");
}
