namespace CityWalk.Engine.Input;

/// <summary>
/// Several input sources feeding one frame, polled in the order given, so their events reach the
/// engine in that order. The window uses it to let scripted events (tests, demos) flow through the
/// same pipeline as the real mouse and keyboard.
/// </summary>
public sealed class CompositeInputSource : IInputSource
{
    private readonly IInputSource[] m_Sources;

    public CompositeInputSource(params IInputSource[] sources)
    {
        ArgumentNullException.ThrowIfNull(sources);
        if (sources.Any(s => s is null))
            throw new ArgumentException("Every input source must be set.", nameof(sources));
        m_Sources = sources;
    }

    public IReadOnlyList<IInputSource> Sources => m_Sources;

    public void Poll(InputState state)
    {
        foreach (var source in m_Sources)
            source.Poll(state);
    }
}
