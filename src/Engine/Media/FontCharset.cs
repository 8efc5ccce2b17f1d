namespace CityWalk.Engine.Media;

/// <summary>
/// The codepoints a font must carry for the app's languages (Dutch, German, French, English):
/// ASCII, Latin-1, Latin Extended-A and the typographic punctuation the texts use.
/// Bitmap font loaders rasterise exactly this set.
/// </summary>
public static class FontCharset
{
    private const string Punctuation = "‘’‚“”„–—…•€™′″‹›←↑→↓−";

    public static IReadOnlyList<int> Codepoints { get; } = Build();

    /// <summary>The letters and signs a check of the loaded font must find ("é" and friends).</summary>
    public const string Required = "éëïüöäßàèçôÉËÜÖÄ€“”‘’„–—…";

    private static int[] Build()
    {
        var list = new List<int>();
        for (var c = 0x20; c <= 0x7E; c++)
        {
            list.Add(c);
        }
        for (var c = 0xA0; c <= 0x17F; c++)
        {
            list.Add(c);
        }
        foreach (var ch in Punctuation)
        {
            list.Add(ch);
        }
        return [.. list.Distinct()];
    }
}
