using BenchmarkDotNet.Attributes;
using CityWalk.Engine;

namespace CityWalk.Benchmarks;

/// <summary>Cost of one frame of the loop with many live behaviours that each do almost nothing in Update.</summary>
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    private sealed class Trivial : Behaviour
    {
        public int ticks;

        protected override void Update() => ticks++;
    }

    private GameEngine m_Engine = null!;

    [Params(0, 10_000)]
    public int behaviours;

    [GlobalSetup]
    public void Setup()
    {
        m_Engine = new GameEngine(new EngineOptions { logSinks = [] });
        for (var i = 0; i < behaviours; i++)
            m_Engine.CreateGameObject("b" + i).AddComponent<Trivial>();
        m_Engine.Frame();
    }

    [Benchmark]
    public void Frame() => m_Engine.Frame();
}
