using CityWalk.Engine.Input;

namespace CityWalk.Engine.Hosting;

/// <summary>
/// Something that runs an engine frame by frame and takes scripted input: the headless host in
/// tests, and a script's host (headless or in the window), which also moves the simulated phone's
/// clock and waits for the network between frames.
/// </summary>
public interface IFrameHost
{
    GameEngine Engine { get; }

    ScriptedInputSource Input { get; }

    /// <summary>Runs one frame.</summary>
    void Step();
}
