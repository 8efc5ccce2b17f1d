using System.Globalization;

namespace CityWalk.Platform.Map;

/// <summary>
/// One tile of the XYZ Web-Mercator scheme: zoom level <see cref="Z"/>, column <see cref="X"/>
/// from the antimeridian eastwards and row <see cref="Y"/> from the north. Written "z/x/y".
/// </summary>
public readonly record struct CanonicalTileId(int Z, int X, int Y)
{
    /// <summary>The deepest level the scheme allows here (2^30 rows still fit an int).</summary>
    public const int MaxZoom = 30;

    /// <summary>True when the level is within 0..<see cref="MaxZoom"/> and x, y lie within 0..2^z − 1.</summary>
    public bool IsValid => Z is >= 0 and <= MaxZoom && X >= 0 && Y >= 0 && X < 1 << Z && Y < 1 << Z;

    /// <summary>The tile one level up that contains this one.</summary>
    public CanonicalTileId Parent => Z == 0
        ? throw new InvalidOperationException("The level-0 tile has no parent.")
        : new CanonicalTileId(Z - 1, X >> 1, Y >> 1);

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Z}/{X}/{Y}");

    /// <summary>Parses "z/x/y"; throws <see cref="FormatException"/> for anything else or a tile outside the scheme.</summary>
    public static CanonicalTileId Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var parts = text.Trim().Split('/');
        if (parts.Length != 3
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var z)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var x)
            || !int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var y))
        {
            throw new FormatException($"'{text}' is not a tile id of the form z/x/y.");
        }
        var id = new CanonicalTileId(z, x, y);
        return id.IsValid ? id : throw new FormatException($"There is no tile {text}: x and y must lie within 0..2^z-1 and z within 0..{MaxZoom}.");
    }
}
