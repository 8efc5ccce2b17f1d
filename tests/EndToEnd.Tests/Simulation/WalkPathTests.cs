/*
 * Checks how GPX files become lists of points and how RouteWalk chooses the path to walk. The GPX
 * tests write their documents to one temporary file and read it back with GpxTrack.Read. The
 * RouteWalk test changes what its delegate returns between calls on one instance, which shows that
 * the choice is made anew at each Path call.
 */
using CityWalk.Engine.Device;
using CityWalk.Simulation;

namespace CityWalk.EndToEnd.Tests.Simulation;

public sealed class WalkPathTests : IDisposable
{
    private readonly string m_File = Path.GetTempFileName();

    [Fact]
    public void A_gpx_file_gives_its_track_points_in_order_before_route_and_way_points()
    {
        // The way point stands first in the file yet is missing from the result: track points
        // replace the other kinds, they are not merely put ahead of them. Both segments are joined
        // in file order.
        File.WriteAllText(m_File, """
            <?xml version="1.0"?>
            <gpx version="1.1" xmlns="http://www.topografix.com/GPX/1/1">
              <wpt lat="1" lon="1"/>
              <trk><trkseg><trkpt lat="51.955" lon="5.62"><ele>3</ele></trkpt><trkpt lat="51.956" lon="5.621"/></trkseg>
                   <trkseg><trkpt lat="51.957" lon="5.622"/></trkseg></trk>
            </gpx>
            """);
        Assert.Equal([new GeoPoint(51.955, 5.62), new GeoPoint(51.956, 5.621), new GeoPoint(51.957, 5.622)], GpxTrack.Read(m_File));
        // This document has no XML namespace, unlike the one above, and must be read all the same.
        File.WriteAllText(m_File, """<gpx><rte><rtept lat="-33.5" lon="151.25"/></rte><wpt lat="1" lon="1"/></gpx>""");
        Assert.Equal([new GeoPoint(-33.5, 151.25)], GpxTrack.Read(m_File));
    }

    /// <summary>
    /// Latitude ends at 90, so 91 is refused. The decimal comma in "51,9" must not pass either, for
    /// instance as 519 with the comma taken as a group separator.
    /// </summary>
    [Theory]
    [InlineData("""<gpx><trk><trkseg><trkpt lat="91" lon="5"/></trkseg></trk></gpx>""", "no valid lat")]
    [InlineData("""<gpx><trk><trkseg><trkpt lat="51,9" lon="5"/></trkseg></trk></gpx>""", "no valid lat")]
    [InlineData("""<gpx><metadata/></gpx>""", "holds no track")]
    public void A_gpx_file_without_usable_points_is_refused_with_the_reason(string gpx, string reason)
    {
        File.WriteAllText(m_File, gpx);
        Assert.Contains(reason, Assert.Throws<InvalidDataException>(() => GpxTrack.Read(m_File)).Message);
    }

    [Fact]
    public void A_gpx_file_with_a_document_type_is_not_expanded()
    {
        File.WriteAllText(m_File, """<?xml version="1.0"?><!DOCTYPE gpx [<!ENTITY x SYSTEM "file:///etc/passwd">]><gpx><wpt lat="1" lon="&x;"/></gpx>""");
        // The error comes from the XML reader, not as the InvalidDataException used for bad
        // points.
        Assert.Throws<System.Xml.XmlException>(() => GpxTrack.Read(m_File));
    }

    [Fact]
    public void The_walk_follows_the_track_else_a_hunts_navigation_points_else_the_route_line()
    {
        RouteObject? started = null;
        var hunt = new RouteObject { route = new RouteDetails { is_treasure_hunt = true } };
        // Added in reverse, so the expected order shows sorting by position.
        hunt.navigation_points.Add(new Navpoint { position = 2, latitude = 2, longitude = 2 });
        hunt.navigation_points.Add(new Navpoint { position = 1, latitude = 1, longitude = 1 });
        hunt.route.routeCoordinates.Add((9, 9));
        var walk = new RouteWalk(() => started);
        Assert.Null(walk.Path());

        started = hunt;
        Assert.Equal([new GeoPoint(1, 1), new GeoPoint(2, 2)], walk.Path());
        // The navigation points are still there; the flag alone moves the choice to the route
        // line.
        hunt.route.is_treasure_hunt = false;
        Assert.Equal([new GeoPoint(9, 9)], walk.Path());
        Assert.Equal([new GeoPoint(5, 5)], new RouteWalk(() => started, [new GeoPoint(5, 5)]).Path());
        // With nothing to walk the answer is null, not an empty list.
        Assert.Null(new RouteWalk(() => new RouteObject()).Path());
    }

    public void Dispose() => File.Delete(m_File);
}
