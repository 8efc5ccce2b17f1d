using ApiManagement;
using CityWalk.Platform.Json;

/// <summary>A walking route with its POIs, navigation points, tutorials and compass images.</summary>
public class RouteObject : ICachable, IDeletable
{
    public string updated_at = "";
    public int id;
    public int theme_id;
    public string name = "";
    public int status;
    public List<Routepoi> routepois = new();
    public List<Navpoint> navigation_points = new();
    public List<Tutorial> tutorials = new();
    public int startingpoint_id;
    public RouteDetails route = new();
    public TovoImage image = new();
    public List<string> custom_compass_images = new();
    [DeviceOnly] public Routepoi? selectedPoi;

    public void setSelectedPoi(Routepoi? p) => selectedPoi = p;

    public Routepoi? getSelectedPoi() => selectedPoi;

    public List<Tutorial> GetTutorials() => tutorials;

    /// <summary>Starts a new walk: no POI counts as found.</summary>
    public void Reset()
    {
        foreach (var poi in routepois)
        {
            poi.SetFound(false);
        }
    }

    /// <summary>A route that sends fewer than four compass entries has no image for the missing ones.</summary>
    public bool hasCompassImageType(CompassImageType t) => getCompassImageForType(t).Length > 0;

    public string getCompassImageForType(CompassImageType t)
    {
        var index = (int)t;
        return index >= 0 && index < custom_compass_images.Count ? custom_compass_images[index] ?? "" : "";
    }

    /// <summary>The cache file of the compass image of type <paramref name="t"/>, or null when the route has none.</summary>
    public string? getLocationForCompassImageType(CompassImageType t, IContentCache cache)
    {
        var url = getCompassImageForType(t);
        return url.Length == 0 ? null : cache.ToLocalFile(url);
    }

    /// <summary>
    /// Rebuilds the route's POIs, navigation points, AR records and line from the answer store, then
    /// checks that all their files are on the device. The route is changed even when the answer is false.
    /// </summary>
    public bool isCached(IContentCache cache)
    {
        routepois.Clear();
        navigation_points.Clear();

        var pois = cache.GetStoredText(cache.PoisForRouteUrl(id));
        if (pois.Length == 0)
        {
            return false;
        }
        // The stored answer itself can be tens of kilobytes: the log gets its size, not its text.
        cache.LogWarning("Stored POIs of route " + id + " found (" + pois.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + " characters)");
        if (!JsonReader.TryCreate<RoutepoisRoot>(pois, out var root, out var error))
        {
            cache.LogWarning("Stored POIs of route " + id + " unreadable: " + error);
            return false;
        }
        foreach (var holder in root.routepois)
        {
            routepois.Add(holder.withImages());
        }
        foreach (var poi in routepois.Where(p => p.has_ar))
        {
            var ar = cache.GetStoredText(cache.ArForPoiUrl(poi.id));
            if (ar.Length == 0)
            {
                cache.LogInfo("AR for poi not found..");
                return false;
            }
            if (!JsonReader.TryCreate<ARHolder>(ar, out var holder, out error))
            {
                cache.LogWarning("Stored AR of POI " + poi.id + " unreadable: " + error);
                return false;
            }
            poi.fromARHolder(holder);
        }

        var navs = cache.GetStoredText(cache.NavpointsForRouteUrl(id));
        if (navs.Length == 0)
        {
            return false;
        }
        if (!JsonReader.TryOverlay(navs, this, out error))
        {
            cache.LogWarning("Stored navigation points of route " + id + " unreadable: " + error);
            return false;
        }

        if (route.route_file.Length > 0)
        {
            var line = cache.GetStoredText(route.route_file);
            if (line.Length == 0)
            {
                cache.LogInfo("Route file wasn't cached");
                return false;
            }
            route.fromJavaScriptString(line, cache.LogInfo);
        }

        if (tutorials.Any(t => !t.isCached(cache)))
        {
            return false;
        }
        foreach (var type in Enum.GetValues<CompassImageType>())
        {
            if (hasCompassImageType(type) && !cache.FileExists(cache.ToLocalFile(getCompassImageForType(type))))
            {
                return false;
            }
        }
        return routepois.All(p => p.isCached(cache));
    }

    /// <summary>Removes the route's files; the stored answers stay, so the route can be rebuilt.</summary>
    public void Delete(IContentCache cache)
    {
        foreach (var tutorial in tutorials)
        {
            tutorial.Delete(cache);
        }
        foreach (var type in Enum.GetValues<CompassImageType>())
        {
            if (hasCompassImageType(type))
            {
                cache.DeleteFile(cache.ToLocalFile(getCompassImageForType(type)));
            }
        }
        // Decided before any delete: POIs may share files, and deleting one must not spare the next.
        foreach (var poi in routepois.Where(p => p.isCached(cache)).ToList())
        {
            poi.Delete(cache);
        }
    }
}
