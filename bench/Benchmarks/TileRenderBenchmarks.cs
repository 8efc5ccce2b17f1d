/*
 * Draws one map tile in two ways and times both, after checking that they agree. Setup loads the
 * demo pack for each zoom, builds the probe from the renderer's own layers and picks the tile
 * under the map's centre. The two benchmarks then share those fields, and setup throws when their
 * images differ, so the timings compare equal work.
 */
using BenchmarkDotNet.Attributes;
using CityWalk.RouteService.Tiles;
using SkiaSharp;

namespace CityWalk.Benchmarks;

/// <summary>
/// Time to render one 256-pixel tile of the demo town over its centre, uncached, next to a bare
/// SkiaSharp probe drawing the same features and labels (the baseline).
/// </summary>
[MemoryDiagnoser, MedianColumn, MinColumn, MaxColumn]
public class TileRenderBenchmarks
{
    private TileRenderer _renderer = null!;
    private TileProbe _probe = null!;
    private (int X, int Y) _tile;

    [Params(14, 16, 18)]
    public int Zoom { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        // The process starts in a build output folder, so the pack is found by climbing to the
        // folder holding the solution file; root turns null once the climb passes the top.
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "CityWalk.slnx"))) root = root.Parent;
        if (root == null) throw new DirectoryNotFoundException("repository root (CityWalk.slnx) not found above " + AppContext.BaseDirectory);
        _renderer = TileRenderer.ForPack(Path.Combine(root.FullName, "content", "demo"));
        _probe = new TileProbe(_renderer.Layers, Zoom);
        _tile = TileMath.TileOf(_renderer.Layers.CentreLatitude, _renderer.Layers.CentreLongitude, Zoom);
        using var rendered = SKBitmap.Decode(_renderer.Render(Zoom, _tile.X, _tile.Y));
        using var probed = SKBitmap.Decode(_probe.Render(Zoom, _tile.X, _tile.Y));
        // Decoded pixels are compared, not the encoded bytes, so a difference in compression alone
        // does not fail the setup.
        if (!rendered.GetPixelSpan().SequenceEqual(probed.GetPixelSpan()))
            throw new InvalidOperationException($"The probe's tile at zoom {Zoom} differs from the renderer's: the anchor no longer draws the same map");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _probe.Dispose();
        _renderer.Dispose();
    }

    [Benchmark(Baseline = true, Description = "bare SkiaSharp probe")]
    public byte[] RenderWithProbe() => _probe.Render(Zoom, _tile.X, _tile.Y);

    [Benchmark(Description = "tile renderer")]
    public byte[] RenderCentreTile() => _renderer.Render(Zoom, _tile.X, _tile.Y);
}
