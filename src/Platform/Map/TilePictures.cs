namespace CityWalk.Platform.Map;

/// <summary>Recognises the picture formats tile servers answer with, so an error page is never cached as a tile.</summary>
public static class TilePictures
{
    private static ReadOnlySpan<byte> Png => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    private static ReadOnlySpan<byte> Jpeg => [0xFF, 0xD8, 0xFF];

    public static bool IsPicture(ReadOnlySpan<byte> data) => data.StartsWith(Png) || data.StartsWith(Jpeg);
}
