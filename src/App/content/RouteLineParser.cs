using System.Globalization;

/// <summary>
/// Reads the route-line file: one script statement "var route = L.polyline([[lat,lon],...], ...);".
/// Only the coordinate pairs are taken; the rest of the statement is never evaluated.
/// </summary>
internal static class RouteLineParser
{
    public static RouteLineParse Parse(string? text)
    {
        var invalid = new List<string>();
        var open = text?.IndexOf('[') ?? -1;
        if (text is null || open < 0)
        {
            return new RouteLineParse(null, invalid);
        }

        // Drop the statement head up to the first "[" and everything from the closing "]]" on.
        var body = text[(open + 1)..];
        var close = body.LastIndexOf(']');
        if (close >= 0)
        {
            body = body[..Math.Max(0, close - 1)];
        }

        var points = new List<(double latitude, double longitude)>();
        foreach (var piece in body.Split('['))
        {
            if (string.IsNullOrWhiteSpace(piece))
            {
                continue;
            }
            var end = piece.IndexOf(']');
            var pair = end < 0 ? piece : piece[..end];
            var parts = pair.Split(',');
            var latitudeText = parts[0];
            var longitudeText = parts[^1];
            if (pair.Length == 0 || latitudeText.Length < 3 || longitudeText.Length < 3)
            {
                continue;
            }
            try
            {
                points.Add((ParseCoordinate(latitudeText), ParseCoordinate(longitudeText)));
            }
            catch (FormatException e)
            {
                invalid.Add($"Invalid coordinate: {e.Message}, {latitudeText}, {longitudeText}, {pair}, {piece}");
            }
        }
        return new RouteLineParse(points, invalid);
    }

    private static double ParseCoordinate(string text)
    {
        var value = double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
        return double.IsFinite(value)
            ? value
            : throw new FormatException($"The input string '{text}' is not a finite number.");
    }
}
