/*
 * Turns a place key into a Place with a position in the town and a node of its street graph. Get
 * is the way in: it answers from a cache, and on a miss Locate tries the façade table, two
 * riverside keys, the bridge- and gate- prefixes and finally the plain landmarks. All but that
 * last case end in OnStreet, which takes its coordinates from the graph node. Located lists just
 * the places asked for so far.
 */
using CityWalk.ContentPackBuilder.Town;
using NetTopologySuite.Geometries;
using NetTopologySuite.LinearReferencing;

namespace CityWalk.ContentPackBuilder.Content;

/// <summary>Puts the catalogue's places in the generated town and on its street graph.</summary>
public sealed class PlaceLocator(TownModel town)
{
    private readonly Dictionary<string, Place> _places = new(StringComparer.Ordinal);

    /// <summary>Façades stand along a street, a fraction of the way along it.</summary>
    private static readonly (string Key, string Street, double Fraction)[] Facades =
    [
        ("gulden-reiger", "Hoogstraat", 0.3),
        ("vergulde-vijzel", "Kerkstraat", 0.55),
        ("drie-haringen", "Vischstraat", 0.5),
        ("weeshuis", "Nieuwstraat", 0.72),
        ("lakenhal", "Steenstraat", 0.25),
        ("hofje", "Heerenstraat", 0.6),
        ("klooster", "Lange Kerkstraat", 0.45),
        ("lombard", "Lombardstraat", 0.5),
        ("gouden-leeuw", "Molenstraat", 0.78),
        ("ketelhuis", "Rijnkade", 0.66),
    ];

    public Place Get(string key)
    {
        if (_places.TryGetValue(key, out var place)) return place;
        place = Locate(key);
        // Stored only after Locate succeeds, so a repeated key does not insert a second point in
        // the graph.
        _places[key] = place;
        return place;
    }

    public IReadOnlyCollection<Place> Located => _places.Values;

    private Place Locate(string key)
    {
        // A miss yields the default tuple, whose Key is null; the next test relies on that.
        var facade = Facades.FirstOrDefault(f => f.Key == key);
        if (facade.Key != null)
        {
            // Several streets may share a name, so the longest wins; a name without a street makes
            // First throw.
            var line = town.Streets.Where(s => s.Name == facade.Street).OrderByDescending(s => s.Line.Length).First().Line;
            var at = new LengthIndexedLine(line).ExtractPoint(line.Length * facade.Fraction);
            return OnStreet(PlaceCatalogue.Get(key), at.X, at.Y);
        }
        if (key == "rijnkade" || key == "tolhuis")
        {
            var bridge = town.Landmarks["rijnbrug"];
            var kade = town.Streets.Where(s => s.Name == "Rijnkade").OrderByDescending(s => s.Line.Length).First().Line;
            var indexed = new LengthIndexedLine(kade);
            var near = indexed.Project(new Coordinate(bridge.X, bridge.Y));
            // Distances run along the quay from the point nearest the bridge: if that lies at 500,
            // tolhuis lands at 455 and rijnkade at 310.
            var at = indexed.ExtractPoint(near + (key == "tolhuis" ? -45 : -190));
            return OnStreet(PlaceCatalogue.Get(key), at.X, at.Y);
        }
        if (key.StartsWith("bridge-", StringComparison.Ordinal))
        {
            var landmark = town.Landmarks[key];
            var street = TownGenerator.NearestStreetName(town, (landmark.X, landmark.Y));
            // Skips the seven characters of the prefix, so "bridge-3" passes 3; a suffix that is
            // no number throws.
            return OnStreet(PlaceCatalogue.Bridge(key, street, int.Parse(key[7..], System.Globalization.CultureInfo.InvariantCulture)), landmark.X, landmark.Y);
        }
        if (key.StartsWith("gate-", StringComparison.Ordinal))
        {
            var landmark = town.Landmarks[key];
            return OnStreet(PlaceCatalogue.Gate(key, landmark.Name, int.Parse(key[5..], System.Globalization.CultureInfo.InvariantCulture)), landmark.X, landmark.Y);
        }
        var mark = town.Landmarks[key];
        // Keeps the landmark's own coordinates; only the node belongs to the graph.
        return new Place(PlaceCatalogue.Get(key), mark.X, mark.Y, town.Graph.InsertPoint(mark.X, mark.Y));
    }

    /// <summary>A place on the street itself: moved onto the centre line, where the route passes.</summary>
    private Place OnStreet(PlaceInfo info, double x, double y)
    {
        var node = town.Graph.InsertPoint(x, y);
        var c = town.Graph.Node(node);
        return new Place(info, c.X, c.Y, node);
    }
}
