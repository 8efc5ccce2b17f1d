namespace CityWalk.RouteService.Content;

/// <summary>The JSON type of one record field, as the app's name-matched reader expects it.</summary>
internal enum FieldKind
{
    Int,
    Float,
    Double,
    Bool,
    Text,
    /// <summary>Text holding a URL; relative pack references are rewritten to the service's address.</summary>
    Url,
    /// <summary>A fixed-length list of URLs (the compass images, indexed by compass image type).</summary>
    UrlList,
    /// <summary>A date-time the app never reads: ISO text or null.</summary>
    DateTime,
    /// <summary>An untyped value the app never reads: passed through as given.</summary>
    Any,
    Record,
    List,
}
