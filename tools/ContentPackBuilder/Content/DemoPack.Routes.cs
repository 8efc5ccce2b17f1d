/*
 * Defines the demo walks and turns each into a route record, a line along the streets, images,
 * tutorials and translations. WriteRoutes takes each RoutePlan, looks up its places, orders them
 * if asked, and lets RouteLine join them over the street graph. Length, duration and map bounds
 * are then computed from that line, and the ordered places go on to WritePois, so stop numbers
 * follow the walk. The town and its places must be loaded first. The line is also kept in
 * _routeGeometry and _routeLines under the route id.
 */
using System.Text.Json.Nodes;
using CityWalk.ContentPackBuilder.Media;

namespace CityWalk.ContentPackBuilder.Content;

public sealed partial class DemoPack
{
    /// <summary>
    /// StartingPointId 0 means no fixed start, and Owner 0 means no owner. Places holds place keys
    /// in walking order, unless SortAround is set, in which case the order is computed. Hunt makes
    /// the last place the finale, so a hunt should not also be sorted.
    /// </summary>
    private sealed record RoutePlan(int Id, int AppId, int ThemeId, int StartingPointId, Texts Name, Texts Info, string[] Places,
        bool Hunt = false, bool SortAround = false, int Owner = 0, bool Narrated = false);

    /// <summary>
    /// Each non-zero StartingPointId in a plan must occur here, or the lookup in WriteRoutes
    /// throws.
    /// </summary>
    private static readonly (int Id, string Place)[] StartingPointPlaces = [(1, "markt"), (2, "molen"), (3, "stadspark"), (4, "brink")];

    /// <summary>
    /// Built at run time instead of as a static table, because some stops depend on where the town
    /// has its gates and bridges.
    /// </summary>
    private List<RoutePlan> RoutePlans()
    {
        // Sorted by name so that routes 3 and 7 get the same gates in the same sequence on each
        // run.
        var gates = _town.Landmarks.Keys.Where(k => k.StartsWith("gate-", StringComparison.Ordinal)).Order(StringComparer.Ordinal).ToArray();
        var park = _town.Landmarks["stadspark"];
        // The gate nearest the park, where both hunts begin. On equal distances the first by name
        // wins, as OrderBy is stable.
        var huntGate = gates.OrderBy(g => Distance(_town.Landmarks[g], park)).First();
        // The nearest of bridge-0 to bridge-8, measured from the gate rather than the park, so the
        // second leg of hunt 4 stays short. All nine landmarks have to exist.
        var huntBridge = Enumerable.Range(0, 9).Select(i => $"bridge-{i}").OrderBy(b => Distance(_town.Landmarks[b], _town.Landmarks[huntGate])).First();
        return
        [
            new(1, 1, 1, 1, new("Rondje Markt", "Around the Market", "Rund um den Markt"),
                new("Een korte wandeling langs de Markt, het Stadhuis en de Grote Kerk, met gesproken uitleg bij elke stop.", "A short walk past the Market Square, the Town Hall and the Great Church, with spoken commentary at every stop.", "Ein kurzer Spaziergang über den Markt, am Rathaus und an der Großen Kirche vorbei, mit gesprochenen Erläuterungen an jedem Halt."),
                ["markt", "stadhuis", "statue", "kerkplein", "kerk", "lakenhal", "gulden-reiger"], Narrated: true),
            new(2, 1, 2, 1, new("Grachtenwandeling", "Canal walk", "Grachtenspaziergang"),
                new("Rond de Stadsgracht over vijf bruggen, langs de Vismarkt en De Waag.", "Around the town canal over five bridges, past the Fish Market and the Weigh House.", "Rund um die Stadtgracht über fünf Brücken, vorbei am Fischmarkt und an der Waage."),
                ["bridge-0", "bridge-1", "vergulde-vijzel", "bridge-2", "bridge-6", "bridge-7", "vismarkt", "waag", "drie-haringen"], SortAround: true),
            new(3, 1, 2, 2, new("Langs de Singel en de poorten", "Along the moat and the gates", "Entlang der Singel und der Tore"),
                new("Van Molen De Reiger langs de oude stadspoorten rond de Singel.", "From De Reiger windmill past the old town gates around the moat.", "Von der Mühle De Reiger an den alten Stadttoren entlang rund um die Singel."),
                ["molen", .. gates, "brink", "weeshuis", "gouden-leeuw"], SortAround: true),
            new(4, 1, 3, 3, new("Schattenjacht: De verdwenen reiger", "Treasure hunt: The lost heron", "Schatzsuche: Der verschwundene Reiher"),
                new("De gouden reiger van de stad is verdwenen! Volg het kompas, vind de vier schatten en maak een foto bij de gouden reiger.", "The town's golden heron has vanished! Follow the compass, find the four treasures and take a photo with the golden heron.", "Der goldene Reiher der Stadt ist verschwunden! Folgen Sie dem Kompass, finden Sie die vier Schätze und machen Sie ein Foto mit dem goldenen Reiher."),
                ["stadspark", huntGate, huntBridge, "kerkplein", "statue"], Hunt: true),
            new(5, 1, 2, 0, new("Rijnoever-ommetje", "Riverside stroll", "Rheinufer-Runde"),
                new("Een ommetje langs de Rijnkade, het Tolhuis en de Rijnbrug. Begin waar je wilt.", "A stroll along the Rhine Quay, the Toll House and the Rhine Bridge. Start wherever you like.", "Eine Runde am Rheinkai, am Zollhaus und an der Rheinbrücke. Beginnen Sie, wo Sie möchten."),
                ["rijnkade", "tolhuis", "rijnbrug", "ketelhuis"]),
            new(6, 1, 1, 1, new("Kerken en hofjes", "Churches and almshouses", "Kirchen und Höfe"),
                new("Stille plekken in de drukke binnenstad: een klooster, een hofje en de tuin van de bisschop.", "Quiet places in the busy town centre: a convent, almshouses and the bishop's garden.", "Stille Orte in der belebten Innenstadt: ein Kloster, ein Hof und der Garten des Bischofs."),
                ["klooster", "hofje", "bisschopshof", "lombard", "kerk"], SortAround: true),
            new(7, 2, 4, 2, new("Vestingroute", "Fortress route", "Festungsroute"),
                new("Rond de oude vestingwerken, van de molen tot de begraafplaats.", "Around the old fortifications, from the windmill to the cemetery.", "Rund um die alten Festungswerke, von der Mühle bis zum Friedhof."),
                ["molen", .. gates.Take(4), "algemene-begraafplaats"], SortAround: true),
            new(8, 2, 4, 3, new("Speurtocht van de reiger", "The heron's trail", "Die Spur des Reihers"),
                new("Een speurtocht voor kinderen: zoek drie schatten en eindig bij de gouden reiger.", "A trail for children: find three treasures and finish at the golden heron.", "Eine Suche für Kinder: Finde drei Schätze und ende beim goldenen Reiher."),
                ["stadspark", huntGate, "brink", "statue"], Hunt: true),
            new(9, 1, 1, 4, new("Mijn ochtendwandeling", "My morning walk", "Mein Morgenspaziergang"),
                new("Een eigen route van de demogebruiker.", "A route of the demo user's own.", "Eine eigene Route des Demo-Nutzers."),
                ["brink", "weeshuis", "hofje"], Owner: DemoUserId),
        ];
    }

    /// <summary>
    /// Straight-line distance in town coordinates, good enough for picking a neighbour; walking
    /// distance comes from LineLength.
    /// </summary>
    private static double Distance(Town.Landmark a, Town.Landmark b) => Math.Sqrt(Math.Pow(a.X - b.X, 2) + Math.Pow(a.Y - b.Y, 2));

    /// <summary>
    /// Can run apart from WriteRoutes, as both read the same table and neither uses the other's
    /// output.
    /// </summary>
    private void WriteStartingPoints()
    {
        foreach (var (id, key) in StartingPointPlaces)
        {
            var (lat, lon) = Geo(_places.Get(key));
            _startingPoints.Add(id, new JsonObject { ["id"] = id, ["latitude"] = Round6(lat), ["longitude"] = Round6(lon) });
        }
    }

    private void WriteRoutes()
    {
        foreach (var plan in RoutePlans())
        {
            var places = plan.Places.Select(_places.Get).ToList();
            // Without a starting point the walk begins at its first listed place.
            var start = plan.StartingPointId == 0 ? places[0] : _places.Get(StartingPointPlaces.First(s => s.Id == plan.StartingPointId).Place);
            // Has to happen before the line, picture and stops are made, since these depend on the
            // order.
            if (plan.SortAround) places = SortAround(places, start);
            // Hunts end at their finale and route 5 has no fixed start, so neither returns to the
            // beginning.
            var line = RouteLine(start, places, loop: !plan.Hunt && plan.StartingPointId != 0);
            _routeGeometry[plan.Id] = line;
            // Points are stored as latitude, then longitude. The key is the route id as
            // culture-independent text, matching the number in route_file.
            _routeLines[plan.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)] = new JsonArray(line.Select(p => (JsonNode)new JsonArray(p.Lat, p.Lon)).ToArray());

            var metres = LineLength(line);
            // The places are included as well as the line, because a place may lie beside the
            // street node it is reached from and would otherwise fall outside the bounds.
            // RouteLine returns at least one point, so Min and Max have something to work on.
            var lats = line.Select(p => p.Lat).Concat(places.Select(p => Geo(p).Lat)).ToList();
            var lons = line.Select(p => p.Lon).Concat(places.Select(p => Geo(p).Lon)).ToList();
            // In degrees, added on all four sides so that the outermost stops do not sit on the
            // edge of the map.
            const double margin = 0.0012;
            // Length keeps two decimals and the text one: 3460 metres gives 3.46 and 3.5 km.
            // Duration is walking time at 4500 metres an hour plus three minutes a stop, so 3000
            // metres with 7 stops takes 40 + 21 = 61.
            var details = new JsonObject
            {
                ["startingpoint_id"] = plan.StartingPointId,
                ["theme_id"] = plan.ThemeId,
                ["length"] = (float)Math.Round(metres / 1000, 2),
                ["name"] = plan.Name.Nl,
                ["info_text"] = $"<p>{plan.Info.Nl}</p><p><b>{places.Count}</b> stops&nbsp;·&nbsp;{metres / 1000:0.0} km</p>",
                ["route_file"] = $"lines/{plan.Id}.js",
                ["is_treasure_hunt"] = plan.Hunt,
                ["status"] = 1,
                ["duration"] = (int)Math.Round(metres / 4500 * 60 + places.Count * 3),
                ["west_bound"] = Round6(lons.Min() - margin),
                ["east_bound"] = Round6(lons.Max() + margin),
                ["north_bound"] = Round6(lats.Max() + margin),
                ["south_bound"] = Round6(lats.Min() - margin),
                ["created_at"] = Stamp,
                ["updated_at"] = Stamp,
                ["max_zoom"] = 19,
                ["min_zoom"] = 15,
            };
            var route = new JsonObject
            {
                ["updated_at"] = Stamp,
                ["id"] = plan.Id,
                ["theme_id"] = plan.ThemeId,
                ["name"] = plan.Name.Nl,
                ["status"] = 1,
                ["tutorials"] = RouteTutorials(plan),
                ["startingpoint_id"] = plan.StartingPointId,
                ["route"] = details,
                ["image"] = Image(RoutePicture(plan, places), plan.Name.Nl, plan.AppId, "route"),
            };
            // Only route 4 gets the full set of compass images; other hunts leave two entries
            // blank.
            if (plan.Hunt) route["custom_compass_images"] = CompassImages(plan.Id == 4);
            // For routes without an owner both keys are left out entirely rather than set to zero.
            if (plan.Owner != 0)
            {
                route["$owner"] = plan.Owner;
                route["$visible_to"] = new JsonArray(plan.Owner);
            }
            _routes.Add(plan.Id, route);
            foreach (var locale in new[] { "en", "de" })
            {
                // The name appears twice because the base record also holds it at both levels.
                var overlay = new JsonObject
                {
                    ["name"] = plan.Name[locale],
                    ["route"] = new JsonObject
                    {
                        ["name"] = plan.Name[locale],
                        ["info_text"] = $"<p>{plan.Info[locale]}</p><p><b>{places.Count}</b> {(locale == "de" ? "Stationen" : "stops")}&nbsp;·&nbsp;{metres / 1000:0.0} km</p>",
                    },
                };
                // Pages are matched by position, so they must come from the same list as
                // RouteTutorials. They hold only text; the images stay those of the base.
                var tutorials = RouteTutorialTexts(plan).Select(t => (JsonNode)new JsonObject { ["text"] = t[locale] }).ToArray();
                if (tutorials.Length > 0) overlay["tutorials"] = new JsonArray(tutorials);
                _routes.Overlay(locale, plan.Id, overlay);
            }
            // Gets the ordered list, not plan.Places, so that stop 1 is the first one on the line.
            WritePois(plan, places);
        }
    }

    /// <summary>Places in compass order around the town centre, beginning with the one nearest the start.</summary>
    private static List<Place> SortAround(List<Place> places, Place start)
    {
        // Atan2 takes X first, so zero points along positive Y and angles grow towards positive X,
        // like a compass. Adding a full turn before the remainder lifts negative angles: (-10, 0)
        // becomes 270 degrees instead of -90.
        static double Bearing(Place p) => (Math.Atan2(p.X, p.Y) + Math.Tau) % Math.Tau;
        // The key breaks ties between equal bearings, so the order does not depend on how the plan
        // lists them.
        var ordered = places.OrderBy(Bearing).ThenBy(p => p.Key, StringComparer.Ordinal).ToList();
        var first = ordered.IndexOf(ordered.OrderBy(p => Math.Pow(p.X - start.X, 2) + Math.Pow(p.Y - start.Y, 2)).First());
        // Rotates the ring without changing its direction: a, b, c, d with c nearest the start
        // becomes c, d, a, b.
        return ordered.Skip(first).Concat(ordered.Take(first)).ToList();
    }

    /// <summary>The walk along the streets: start, every place in order, and back to the start for a loop.</summary>
    private List<(double Lat, double Lon)> RouteLine(Place start, List<Place> places, bool loop)
    {
        var stops = new List<int> { start.Node };
        stops.AddRange(places.Select(p => p.Node));
        if (loop) stops.Add(start.Node);
        var path = new List<NetTopologySuite.Geometries.Coordinate>();
        for (var i = 1; i < stops.Count; i++)
        {
            // Consecutive stops can share a node, for example when the start is also the first
            // place; such a leg has no length and is skipped.
            if (stops[i] == stops[i - 1]) continue;
            var leg = _town.Graph.ShortestPath(stops[i - 1], stops[i]);
            // Each later leg begins at the node where the previous one ended, so that first point
            // is dropped.
            path.AddRange(path.Count == 0 ? leg : leg.Skip(1));
        }
        // If all stops share one node there are no legs, and the line becomes the single start
        // point instead of an empty list.
        if (path.Count == 0) path.Add(_town.Graph.Node(start.Node));
        var line = new List<(double Lat, double Lon)>();
        foreach (var c in path)
        {
            var p = Geo(c.X, c.Y);
            // Neighbouring points that convert to the same coordinates are merged, so the line has
            // no zero-length steps.
            if (line.Count == 0 || line[^1] != p) line.Add(p);
        }
        return line;
    }

    /// <summary>
    /// Treats short steps as flat: a degree of latitude counts as 111,320 metres, and a degree of
    /// longitude shrinks with the cosine of the latitude. At 52 degrees, 0.001 degree is about 111
    /// metres northwards but 69 eastwards. A line of one point gives 0.
    /// </summary>
    private static double LineLength(List<(double Lat, double Lon)> line)
    {
        var total = 0.0;
        for (var i = 1; i < line.Count; i++)
        {
            var dLat = (line[i].Lat - line[i - 1].Lat) * 111_320;
            var dLon = (line[i].Lon - line[i - 1].Lon) * 111_320 * Math.Cos(line[i].Lat * Math.PI / 180);
            total += Math.Sqrt(dLat * dLat + dLon * dLon);
        }
        return total;
    }

    private string RoutePicture(RoutePlan plan, List<Place> places)
    {
        // Shows the second stop, or the first if there is just one. The list must not be empty, as
        // the index would be -1.
        var subject = places[Math.Min(1, places.Count - 1)].Info.Subject;
        return _store.Write($"files/images/routes/route-{plan.Id}.jpg", Illustrator.Paint(subject, plan.Name.Nl, 640, 360));
    }

    /// <summary>
    /// The array is positional: dial, arrow, overlay, background. Blank strings hold the places of
    /// missing images, so the arrow stays second and the background last.
    /// </summary>
    private JsonArray CompassImages(bool full)
    {
        // Uses the bare name as key in _writtenOnce. This cannot clash with the other helpers,
        // whose keys start with "files/". Route 8 thus reuses the arrow and background that route
        // 4 wrote.
        string Write(string name, Func<byte[]> make) => _writtenOnce.TryGetValue(name, out var url) ? url : _writtenOnce[name] = _store.Write($"files/compass/{name}.png", make());
        var background = Write("background", Artwork.HuntBackground);
        var arrow = Write("arrow", Artwork.CompassArrow);
        if (!full) return new JsonArray("", arrow, "", background);
        var dial = Write("compass-background", Artwork.CompassBackground);
        var overlay = Write("overlay", Artwork.CompassOverlay);
        return new JsonArray(dial, arrow, overlay, background);
    }

    /// <summary>
    /// Chosen by route id, not by the Hunt flag, so a new hunt shows no instructions until its id
    /// is added here. Other routes get an empty list.
    /// </summary>
    private static List<Texts> RouteTutorialTexts(RoutePlan plan) => plan.Id switch
    {
        4 or 8 =>
        [
            new("<p><b>Volg het kompas</b><br>De naald wijst naar de volgende schat. Houd je telefoon plat.</p>", "<p><b>Follow the compass</b><br>The needle points to the next treasure. Hold your phone flat.</p>", "<p><b>Folgen Sie dem Kompass</b><br>Die Nadel zeigt zum nächsten Schatz. Halten Sie Ihr Telefon flach.</p>"),
            new("<p><b>Open de camera</b><br>Binnen 10&nbsp;meter van een schat kun je hem met de camera zoeken en aantikken.</p>", "<p><b>Open the camera</b><br>Within 10&nbsp;metres of a treasure you can look for it with the camera and tap it.</p>", "<p><b>Öffnen Sie die Kamera</b><br>Innerhalb von 10&nbsp;Metern können Sie den Schatz mit der Kamera suchen und antippen.</p>"),
        ],
        2 => [new("<p><b>Bruggen tellen</b><br>Tik op een genummerde stip voor het verhaal van die plek.</p>", "<p><b>Count the bridges</b><br>Tap a numbered dot for the story of that place.</p>", "<p><b>Brücken zählen</b><br>Tippen Sie auf einen nummerierten Punkt für die Geschichte dieses Ortes.</p>")],
        _ => [],
    };

    private JsonArray RouteTutorials(RoutePlan plan)
    {
        var pages = RouteTutorialTexts(plan);
        var result = new JsonArray();
        for (var i = 0; i < pages.Count; i++)
        {
            // File names count from 1, while the drawing gets the zero-based page index. The
            // picture carries the Dutch route name.
            var url = _store.Write($"files/images/tutorials/route-{plan.Id}-{i + 1}.png", Artwork.Tutorial(i, plan.Name.Nl, new SkiaSharp.SKColor(0xD6, 0x89, 0x10)));
            result.Add(new JsonObject { ["text"] = pages[i].Nl, ["image"] = url, ["updated_at"] = Stamp });
        }
        return result;
    }
}
