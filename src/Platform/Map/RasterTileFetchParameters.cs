using CityWalk.Engine.Media;

namespace CityWalk.Platform.Map;

/// <summary>What one raster tile fetch is asked for: the tile, the tileset it belongs to, and the picture once there is one.</summary>
public sealed record RasterTileFetchParameters(CanonicalTileId tileId, string tilesetId, Texture2D? tile = null);
