using BenchmarkDotNet.Attributes;
using CityWalk.RouteService.Tiles;

namespace CityWalk.Benchmarks;

/// <summary>Time to render one 256-pixel tile of the demo town over its centre, uncached.</summary>
[MemoryDiagnoser]
public class TileRenderBenchmarks
{
    private TileRenderer _renderer = null!;
    private (int X, int Y) _tile;

    [Params(14, 16, 18)]
    public int Zoom { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "CityWalk.slnx"))) root = root.Parent;
        if (root == null) throw new DirectoryNotFoundException("repository root (CityWalk.slnx) not found above " + AppContext.BaseDirectory);
        _renderer = TileRenderer.ForPack(Path.Combine(root.FullName, "content", "demo"));
        _tile = TileMath.TileOf(_renderer.Layers.CentreLatitude, _renderer.Layers.CentreLongitude, Zoom);
        _renderer.Render(Zoom, _tile.X, _tile.Y);
    }

    [GlobalCleanup]
    public void Cleanup() => _renderer.Dispose();

    [Benchmark]
    public byte[] RenderCentreTile() => _renderer.Render(Zoom, _tile.X, _tile.Y);
}
