namespace CityWalk.ContentPackBuilder.Town;

/// <summary>
/// The concentric plan of the old town: ring radii in metres (before the shared wobble) and the
/// street names. Rings are named per quarter so long curves read like real streets.
/// </summary>
public static class TownLayout
{
    public const string TownName = "Reigersmonde";
    public const double CentreLatitude = 51.9550;
    public const double CentreLongitude = 5.6200;

    public const double MarktHalfWidth = 50, MarktHalfHeight = 36;
    public const double Ring1 = 118;
    public const double GrachtInnerQuay = 196, GrachtWaterInner = 204, GrachtWaterOuter = 219, GrachtOuterQuay = 227;
    public const double Ring2 = 320;
    public const double SingelInnerQuay = 402, SingelWaterInner = 412, SingelWaterOuter = 446, SingelOuterQuay = 456;
    public const double Ring3 = 592;
    public const double Ring4 = 735;
    public const double CountryRoadEnd = 1150;
    public const int MainRadials = 9;

    public const string RiverName = "Rijn";

    /// <summary>Inner (inside the singel) and outer names of the main radial streets, clockwise from north.</summary>
    public static readonly (string Inner, string Outer)[] MainRadialNames =
    [
        ("Hoogstraat", "Amersfoortseweg"),
        ("Kerkstraat", "Kerkweg"),
        ("Molenstraat", "Molenweg"),
        ("Steenstraat", "Arnhemseweg"),
        ("Brugstraat", "Veerweg"),
        ("Vischstraat", "Dijkweg"),
        ("Nieuwstraat", "Utrechtseweg"),
        ("Heerenstraat", "Veenendaalseweg"),
        ("Lange Kerkstraat", "Bergweg"),
    ];

    public static readonly (string Inner, string Outer)[] SecondaryRadialNames =
    [
        ("Korte Nieuwstraat", "Lindenlaan"),
        ("Bakkerstraat", "Beukenlaan"),
        ("Lombardstraat", "Eikenlaan"),
        ("Walstraat", "Kastanjelaan"),
        ("Torenstraat", "Esdoornlaan"),
        ("Schoolstraat", "Populierenlaan"),
        ("Looierstraat", "Wilgenlaan"),
        ("Weversstraat", "Berkenlaan"),
        ("Kapelstraat", "Iepenlaan"),
    ];

    /// <summary>Ring names by quarter: north, east, south, west.</summary>
    public static readonly (double Radius, string Kind, double Width, string[] Names)[] Rings =
    [
        (Ring1, "street", 7, ["Burchtwal", "Achter de Kerk", "Achterom", "Bagijnenstraat"]),
        (GrachtInnerQuay, "quay", 6.5, ["Oudegracht", "Oudegracht", "Oudegracht", "Oudegracht"]),
        (GrachtOuterQuay, "quay", 6.5, ["Nieuwegracht", "Nieuwegracht", "Nieuwegracht", "Nieuwegracht"]),
        (Ring2, "street", 7, ["Noorderwal", "Oosterwal", "Zuiderwal", "Westerwal"]),
        (SingelInnerQuay, "quay", 7, ["Noordersingel", "Oostersingel", "Zuidersingel", "Westersingel"]),
        (SingelOuterQuay, "main", 9, ["Buitensingel", "Buitensingel", "Buitensingel", "Buitensingel"]),
        (Ring3, "street", 8, ["Julianalaan", "Wilhelminalaan", "Emmalaan", "Beatrixlaan"]),
        (Ring4, "main", 10, ["Ringweg Noord", "Ringweg Oost", "Ringweg Zuid", "Ringweg West"]),
    ];
}
