using System.Numerics;

namespace CityWalk.Platform.AR;

/// <summary>
/// Finds planes on the world's surfaces from what the camera sees: a surface is remembered cell by
/// cell as sample rays meet it; after <see cref="ARSimulation.detectSeconds"/> of being seen it
/// becomes a plane with limited tracking, after <see cref="ARSimulation.fullTrackingSeconds"/> it is
/// fully tracked, and its polygon (the hull of the seen cells) grows with every new cell. While the
/// session does not track, planes drop to limited tracking and nothing new is learnt.
/// </summary>
internal sealed class PlaneDetector(ARSimulation simulation)
{
    private const float DetectionRange = 8f;

    private readonly Dictionary<ARWorldSurface, Scan> m_Scans = new();
    private readonly List<Scan> m_Order = new();

    public IEnumerable<DetectedPlane> planes => m_Order.Where(s => s.plane is not null).Select(s => s.plane!);

    /// <summary>One detection step covering <paramref name="deltaTime"/> seconds; reports the planes added and updated.</summary>
    public (List<DetectedPlane> added, List<DetectedPlane> updated) Step(float deltaTime)
    {
        var added = new List<DetectedPlane>();
        var updated = new List<DetectedPlane>();
        var tracking = simulation.isTracking;
        var seen = new HashSet<Scan>();
        if (tracking)
        {
            var posters = simulation.world.posters.Select(p => p.surface).ToHashSet();
            foreach (var hit in simulation.Sample().hits)
            {
                if (hit.distance > DetectionRange || posters.Contains(hit.surface))
                    continue;
                var scan = ScanOf(hit.surface);
                var cell = (X: (int)MathF.Floor(hit.local.X / simulation.cellSize), Y: (int)MathF.Floor(hit.local.Y / simulation.cellSize));
                if (scan.cells.Add(cell))
                    scan.grown = true;
                seen.Add(scan);
            }
        }
        foreach (var scan in m_Order)
        {
            if (seen.Contains(scan))
                scan.seenSeconds += deltaTime;
            var plane = scan.plane;
            if (plane is null)
            {
                if (!tracking || scan.seenSeconds < simulation.detectSeconds || scan.cells.Count < 3)
                    continue;
                plane = scan.plane = new DetectedPlane(simulation.NewTrackableId(), scan.surface);
                plane.polygon = Hull(scan);
                scan.grown = false;
                plane.trackingState = TrackingStateOf(scan, tracking);
                added.Add(plane);
                continue;
            }
            var state = TrackingStateOf(scan, tracking);
            var changed = state != plane.trackingState || scan.grown;
            plane.trackingState = state;
            if (scan.grown)
            {
                plane.polygon = Hull(scan);
                scan.grown = false;
            }
            if (changed || seen.Contains(scan))
                updated.Add(plane);
        }
        return (added, updated);
    }

    private TrackingState TrackingStateOf(Scan scan, bool tracking) =>
        tracking && scan.seenSeconds >= simulation.fullTrackingSeconds ? TrackingState.Tracking : TrackingState.Limited;

    private Scan ScanOf(ARWorldSurface surface)
    {
        if (!m_Scans.TryGetValue(surface, out var scan))
        {
            scan = new Scan(surface);
            m_Scans.Add(surface, scan);
            m_Order.Add(scan);
        }
        return scan;
    }

    /// <summary>The convex hull of the seen cells' corners, kept within the surface.</summary>
    private Vector2[] Hull(Scan scan)
    {
        var size = simulation.cellSize;
        var half = scan.surface.size / 2;
        var corners = new HashSet<Vector2>();
        foreach (var (x, y) in scan.cells)
        {
            for (var dx = 0; dx <= 1; dx++)
                for (var dy = 0; dy <= 1; dy++)
                    corners.Add(Vector2.Clamp(new Vector2((x + dx) * size, (y + dy) * size), -half, half));
        }
        return ConvexHull.Of(corners);
    }

    private sealed class Scan(ARWorldSurface surface)
    {
        public readonly ARWorldSurface surface = surface;
        public readonly HashSet<(int X, int Y)> cells = new();
        public float seenSeconds;
        public bool grown;
        public DetectedPlane? plane;
    }
}
