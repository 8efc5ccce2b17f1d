namespace CityWalk.Engine.Media;

/// <summary>The one rule for the order of camera passes, shared by every backend.</summary>
public static class RenderOrder
{
    /// <summary>Texture targets first (their pictures may be shown on screen), then by depth, then by submission.</summary>
    public static IEnumerable<CameraPass> Cameras(IReadOnlyList<CameraPass> passes) =>
        passes.Select((p, i) => (p, i))
            .OrderBy(x => x.p.Target is null ? 1 : 0)
            .ThenBy(x => x.p.Depth)
            .ThenBy(x => x.i)
            .Select(x => x.p);
}
