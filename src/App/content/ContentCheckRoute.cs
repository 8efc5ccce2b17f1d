/// <summary>A route as the content check saw it after its details were loaded.</summary>
public sealed record ContentCheckRoute(int id, string name, int startingpoint_id, float north_bound, int min_zoom, int max_zoom,
    int pois, int navigationPoints, int linePoints, bool cached, int files, long bytes);
