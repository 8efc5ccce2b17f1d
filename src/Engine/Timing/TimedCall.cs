/*
 * Holds one scheduled call: the scheduler's Add stamps dueTime and earliestFrame, RunDue moves
 * both forward for a repeat, and cancelled stops an entry already copied into its snapshot.
 */
namespace CityWalk.Engine.Timing;

/// <summary>One pending Invoke or InvokeRepeating.</summary>
internal sealed class TimedCall(Behaviour owner, string methodName, Action method, float delay, float repeatRate)
{
    public Behaviour owner { get; } = owner;
    public string methodName { get; } = methodName;
    public Action method { get; } = method;
    public float delay { get; } = delay;
    public float repeatRate { get; } = repeatRate;
    public double dueTime { get; set; }
    public int earliestFrame { get; set; }
    public bool cancelled { get; set; }
}
