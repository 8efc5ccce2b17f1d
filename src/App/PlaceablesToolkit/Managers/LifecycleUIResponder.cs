using CityWalk.Engine;
using CityWalk.Engine.Events;

namespace Quillon.PlaceablesToolkit.Managers;

/// <summary>Raises its two events, once each, when the scene's lifecycle first reaches tracking and planes found.</summary>
public class LifecycleUIResponder : Behaviour
{
    public ARLifecycleManager? m_Manager;
    public EngineEvent OnPlanesFound = new();
    public EngineEvent OnTrackingFound = new();

    protected override void Start()
    {
        m_Manager = FindObjectOfType<ARLifecycleManager>();
        if (m_Manager is null)
            return;
        m_Manager.AwaitLifecycleState(ARLifecycleState.Tracking, OnTrackingFound.Invoke, SubscriptionType.OneShot);
        m_Manager.AwaitLifecycleState(ARLifecycleState.PlanesFound, OnPlanesFound.Invoke, SubscriptionType.OneShot);
    }
}
