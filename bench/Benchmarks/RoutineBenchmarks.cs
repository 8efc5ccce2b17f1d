using System.Collections;
using BenchmarkDotNet.Attributes;
using CityWalk.Engine;
using CityWalk.Engine.Routines;

namespace CityWalk.Benchmarks;

/// <summary>Cost of one frame in which 10,000 routines (or timed calls) are resumed or checked.</summary>
[MemoryDiagnoser]
public class RoutineBenchmarks
{
    private sealed class Host : Behaviour
    {
        public int ticks;

        public void Tick() => ticks++;
    }

    private const int Count = 10_000;

    private GameEngine m_Engine = null!;
    private Host m_Host = null!;

    private void Start(Func<Host, IEnumerator> routine)
    {
        m_Engine = new GameEngine(new EngineOptions { logSinks = [] });
        m_Host = m_Engine.CreateGameObject("host").AddComponent<Host>();
        for (var i = 0; i < Count; i++)
            m_Host.StartCoroutine(routine(m_Host));
        m_Engine.Frame();
    }

    [GlobalSetup(Target = nameof(YieldNull))]
    public void SetupYieldNull() => Start(YieldingNull);

    [GlobalSetup(Target = nameof(WaitForSecondsDueEachFrame))]
    public void SetupDueEachFrame() => Start(h => Waiting(h, new WaitForSeconds(0)));

    [GlobalSetup(Target = nameof(WaitForSecondsPending))]
    public void SetupPending() => Start(h => Waiting(h, new WaitForSeconds(1_000_000)));

    [GlobalSetup(Target = nameof(InvokeRepeatingEachFrame))]
    public void SetupInvokeRepeating()
    {
        m_Engine = new GameEngine(new EngineOptions { logSinks = [] });
        m_Host = m_Engine.CreateGameObject("host").AddComponent<Host>();
        for (var i = 0; i < Count; i++)
            m_Host.InvokeRepeating(m_Host.Tick, 0, 1f / 60f);
        m_Engine.Frame();
    }

    /// <summary>10,000 routines each resumed once per frame after yield null.</summary>
    [Benchmark]
    public void YieldNull() => m_Engine.Frame();

    /// <summary>10,000 routines each resumed once per frame after a WaitForSeconds that falls due every frame.</summary>
    [Benchmark]
    public void WaitForSecondsDueEachFrame() => m_Engine.Frame();

    /// <summary>10,000 routines waiting on a WaitForSeconds that is not due: the cost of checking them.</summary>
    [Benchmark]
    public void WaitForSecondsPending() => m_Engine.Frame();

    /// <summary>10,000 InvokeRepeating calls each running once per frame.</summary>
    [Benchmark]
    public void InvokeRepeatingEachFrame() => m_Engine.Frame();

    private static IEnumerator YieldingNull(Host host)
    {
        while (true)
        {
            host.ticks++;
            yield return null;
        }
    }

    private static IEnumerator Waiting(Host host, WaitForSeconds wait)
    {
        while (true)
        {
            host.ticks++;
            yield return wait;
        }
    }
}
