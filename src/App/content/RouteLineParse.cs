/// <summary>
/// Result of reading a route-line file. <see cref="Points"/> is null when the text holds no
/// coordinate list at all (for example "{}" stored after a failed request).
/// </summary>
internal sealed record RouteLineParse(List<(double latitude, double longitude)>? Points, List<string> InvalidCoordinates);
