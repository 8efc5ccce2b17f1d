/*
 * Turns one of three words into a reachability value at parse time, which the step sets on the
 * device when it runs.
 */
using CityWalk.Engine.Device;

namespace CityWalk.Scripting.Steps;

/// <summary>network none | mobile | wifi: what the phone's network reaches from now on.</summary>
public sealed class NetworkStepKind : IStepKind
{
    public string Keyword => "network";

    public string Syntax => "network none|mobile|wifi";

    /// <summary>
    /// The script's word picks the paired value, so "mobile" gives ReachableViaCarrierDataNetwork
    /// and "wifi" gives ReachableViaLocalAreaNetwork.
    /// </summary>
    public IScriptStep Parse(StepArguments args) => new Step(args.Choice("the network",
        [("none", NetworkReachability.NotReachable), ("mobile", NetworkReachability.ReachableViaCarrierDataNetwork),
         ("wifi", NetworkReachability.ReachableViaLocalAreaNetwork)]));

    private sealed record Step(NetworkReachability network) : IScriptStep
    {
        public void Run(ScriptContext context)
        {
            context.Device.SetNetwork(network);
            context.Frame();
        }
    }
}
