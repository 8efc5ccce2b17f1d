/*
 * Checks that BeginFrame and EndFrame strictly alternate, through one flag both share, and draws
 * nothing; a call out of turn throws and changes no state.
 */
namespace CityWalk.Engine.Rendering;

/// <summary>Draws nothing; counts frames so tests can see the render step ran.</summary>
public sealed class HeadlessRenderer : IRenderer
{
    private bool m_InFrame;

    public int framesRendered { get; private set; }

    public void BeginFrame(Time time)
    {
        if (m_InFrame)
            throw new InvalidOperationException("BeginFrame was called twice; call EndFrame after each BeginFrame.");
        m_InFrame = true;
    }

    public void EndFrame()
    {
        if (!m_InFrame)
            throw new InvalidOperationException("EndFrame was called without BeginFrame.");
        m_InFrame = false;
        // Counted on closing, so a frame still open is not included.
        framesRendered++;
    }
}
