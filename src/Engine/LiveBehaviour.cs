namespace CityWalk.Engine;

/// <summary>
/// An entry of the engine's update list. The sequence number and callback flags sit beside the
/// reference, so ordering and the passes that a behaviour does not take part in never touch it.
/// </summary>
internal readonly struct LiveBehaviour(Behaviour behaviour)
{
    public readonly Behaviour behaviour = behaviour;
    public readonly long sequence = behaviour.creationSequence;
    public readonly bool hasUpdate = behaviour.hasUpdate;
    public readonly bool hasLateUpdate = behaviour.hasLateUpdate;
}
