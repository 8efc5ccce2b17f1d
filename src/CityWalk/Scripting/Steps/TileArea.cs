using CityWalk.Engine.Device;
using CityWalk.Platform.Map;

namespace CityWalk.Scripting.Steps;

/// <summary>"zoom 16 from LAT,LON to LAT,LON": the map tiles of a rectangle at one zoom level, as the tile steps name them.</summary>
public sealed record TileArea(int zoom, GeoPoint from, GeoPoint to)
{
    /// <summary>More tiles than this are refused: tile servers limit bulk downloads.</summary>
    public const int MaxTiles = 5000;

    public TileRange range => TileRange.Of((from.latitude, from.longitude), (to.latitude, to.longitude), zoom);

    public static TileArea Parse(StepArguments args)
    {
        ArgumentNullException.ThrowIfNull(args);
        args.Word("zoom");
        var zoom = args.Integer("the zoom level", 0, CanonicalTileId.MaxZoom);
        args.Word("from");
        var from = args.Position("the first corner");
        args.Word("to");
        var area = new TileArea(zoom, from, args.Position("the second corner"));
        if (area.range.count > MaxTiles)
            throw new ScriptSyntaxException($"{args.Keyword}: the area has {area.range.count} tiles at zoom {zoom}, more than {MaxTiles}; choose a smaller area or a lower zoom");
        return area;
    }

    /// <summary>The map's tile store and source: the cache the map reads.</summary>
    public static SlippyMap Map(ScriptContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        return context.Engine.FindObjectOfType<SlippyMap>() is { tileStore: not null, tileSource: not null } map
            ? map
            : throw new StepFailedException("the map is not shown or has no tile source, so there is no tile cache");
    }

    public override string ToString() => $"zoom {zoom} from {from} to {to}";
}
