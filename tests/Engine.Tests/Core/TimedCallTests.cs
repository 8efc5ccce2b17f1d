/*
 * Checks delayed and repeating calls by the frame numbers in which they run. The constructor puts
 * one Sampler on a headless engine before any frame has passed; tests schedule its methods, step
 * the host and compare the recorded frame counts. The expected numbers rest on 60 frames to a
 * second.
 */
using CityWalk.Engine.Hosting;

namespace CityWalk.Engine.Tests.Core;

public class TimedCallTests
{
    private sealed class Sampler : Behaviour
    {
        public List<int> samples { get; } = new();
        public List<int> others { get; } = new();

        public void Sample() => samples.Add(Time.frameCount);

        public void Other() => others.Add(Time.frameCount);

        /// <summary>
        /// Returns a value so that it can serve as a method Invoke must refuse.
        /// </summary>
        public int Computed() => 1;
    }

    private readonly HeadlessHost m_Host = new();
    private readonly Sampler m_Sampler;

    public TimedCallTests() => m_Sampler = m_Host.Engine.CreateGameObject("sampler").AddComponent<Sampler>();

    /// <summary>
    /// The delay is counted from frame zero: 0.5 s falls due in frame 30. A delay of 0 does not run
    /// at once but in the next frame, 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.5f, 30)]
    [InlineData(1f, 60)]
    public void InvokeRunsOnceInTheFrameItFallsDue(float delay, int frame)
    {
        m_Sampler.Invoke(nameof(Sampler.Sample), delay);
        Assert.True(m_Sampler.IsInvoking(nameof(Sampler.Sample)));
        m_Host.Step(120);
        Assert.Equal([frame], m_Sampler.samples);
        Assert.False(m_Sampler.IsInvoking());
    }

    [Fact]
    public void InvokeRepeatingKeepsItsPeriodInFrames()
    {
        m_Sampler.InvokeRepeating(nameof(Sampler.Sample), 0, 0.25f);
        m_Sampler.InvokeRepeating(m_Sampler.Other, 1, 0.5f);
        m_Host.Step(120);
        // The first call is due at 0 s and runs in frame 1, yet the second comes in frame 15, not
        // 16: the period is counted from the due time, not from the frame that ran the call.
        Assert.Equal([1, 15, 30, 45, 60, 75, 90, 105, 120], m_Sampler.samples);
        Assert.Equal([60, 90, 120], m_Sampler.others);
    }

    [Fact]
    public void CancelInvokeByNameLeavesTheOthersRunning()
    {
        m_Sampler.InvokeRepeating(nameof(Sampler.Sample), 0, 0.25f);
        m_Sampler.InvokeRepeating(m_Sampler.Other, 0, 0.25f);
        m_Host.Step(15);
        // Other was scheduled through a delegate but is cancelled by name, so both forms share one
        // key.
        m_Sampler.CancelInvoke(nameof(Sampler.Other));
        m_Host.Step(15);
        Assert.Equal([1, 15, 30], m_Sampler.samples);
        Assert.Equal([1, 15], m_Sampler.others);
        m_Sampler.CancelInvoke();
        m_Host.Step(30);
        Assert.Equal([1, 15, 30], m_Sampler.samples);
        Assert.False(m_Sampler.IsInvoking());
    }

    [Fact]
    public void TimedCallsRunWhileDisabledAndEndWithDestroy()
    {
        m_Sampler.InvokeRepeating(nameof(Sampler.Sample), 0, 1f / 60f);
        m_Sampler.enabled = false;
        m_Host.Step(2);
        Assert.Equal([1, 2], m_Sampler.samples);
        m_Host.Engine.DestroyImmediate(m_Sampler);
        m_Host.Step(2);
        Assert.Equal([1, 2], m_Sampler.samples);
        Assert.Equal(0, m_Host.Engine.pendingTimedCallCount);
    }

    [Fact]
    public void TimedCallsFollowScaledTime()
    {
        m_Host.Engine.Time.timeScale = 2;
        m_Sampler.Invoke(nameof(Sampler.Sample), 1);
        m_Host.Step(60);
        // At double speed one scaled second passes in 30 frames.
        Assert.Equal([30], m_Sampler.samples);
    }

    [Fact]
    public void BadTimedCallsThrowNamingTheFix()
    {
        Assert.Contains("check the spelling", Assert.Throws<ArgumentException>(() => m_Sampler.Invoke("Sampel", 1)).Message);
        Assert.Contains("void", Assert.Throws<ArgumentException>(() => m_Sampler.Invoke(nameof(Sampler.Computed), 1)).Message);
        Assert.Contains("use Invoke", Assert.Throws<ArgumentOutOfRangeException>(() => m_Sampler.InvokeRepeating(nameof(Sampler.Sample), 0, 0)).Message);
    }
}
