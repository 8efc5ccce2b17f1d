using System.Numerics;
using CityWalk.Engine.Media;

namespace CityWalk.Platform.AR;

/// <summary>What a grid of rays through the camera's view met in the world, in one frame.</summary>
public sealed class ViewSample
{
    private ViewSample(IReadOnlyList<ARWorldHit> hits, int rays)
    {
        this.hits = hits;
        this.rays = rays;
    }

    /// <summary>The rays that met a surface within feature range.</summary>
    public IReadOnlyList<ARWorldHit> hits { get; }

    public int rays { get; }

    /// <summary>The share of the view that shows textured surfaces near enough to find features on.</summary>
    public float featureShare => rays == 0 ? 0 : (float)hits.Count / rays;

    /// <summary>
    /// The rays shift by a fraction of a grid step from frame to frame (a hand never holds still),
    /// so over a few frames a still camera still sees the whole of what is in view.
    /// </summary>
    internal static ViewSample Take(ARWorld world, CameraView view, Vector2 screen, (int columns, int rows) grid, float range, int frame)
    {
        var hits = new List<ARWorldHit>();
        var (w, h) = (MathF.Max(1, screen.X), MathF.Max(1, screen.Y));
        var jx = Fraction(frame * 0.618034f) - 0.5f;
        var jy = Fraction(frame * 0.754878f) - 0.5f;
        for (var row = 0; row < grid.rows; row++)
        {
            for (var column = 0; column < grid.columns; column++)
            {
                var point = new Vector2((column + 0.5f + jx) / grid.columns * w, (row + 0.5f + jy) / grid.rows * h);
                if (world.Raycast(view.ScreenPointToRay(point, w, h), range, out var hit))
                    hits.Add(hit);
            }
        }
        return new ViewSample(hits, grid.columns * grid.rows);
    }

    private static float Fraction(float x) => x - MathF.Floor(x);
}
