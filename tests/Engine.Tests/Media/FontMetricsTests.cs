/*
 * Exercises font measuring against the real UI font installed on the machine, loaded anew for each
 * test and released afterwards. It covers glyph coverage, linear scaling, the sum of advances and
 * the refusal of a file that is not a font.
 */
using CityWalk.Engine.Media;

namespace CityWalk.Engine.Tests.Media;

public sealed class FontMetricsTests : IDisposable
{
    private readonly TrueTypeFontMetrics m_Font;

    public FontMetricsTests()
    {
        // Without the font no test here can run, so construction fails with a message saying what
        // to install.
        var path = FontLocator.FindUiFont()
            ?? throw new InvalidOperationException("DejaVu Sans is not installed; scripts/setup.sh installs fonts-dejavu-core.");
        m_Font = TrueTypeFontMetrics.Load(path);
    }

    public void Dispose() => m_Font.Dispose();

    [Fact]
    public void TheUiFontCarriesEveryLetterTheLanguagesNeed()
    {
        Assert.Empty(m_Font.MissingGlyphs(FontCharset.Required));
        // Codepoints are converted one by one because those above 0xFFFF need two chars in a
        // string.
        Assert.Empty(m_Font.MissingGlyphs(string.Concat(FontCharset.Codepoints.Where(c => c > 0xA0).Select(c => char.ConvertFromUtf32(c)))));
        Assert.Equal("DejaVu Sans", m_Font.FamilyName);
    }

    [Fact]
    public void AMissingGlyphIsReported() => Assert.False(m_Font.HasGlyph(0x10FFFD));

    [Theory]
    [InlineData(12f)]
    [InlineData(17f)]
    [InlineData(48f)]
    public void MeasuresScaleLinearlyWithSize(float size)
    {
        const string text = "Straße één “groß”";
        var reference = m_Font.MeasureWidth(text, 10f);
        // Width is proportional to size: at 12 it must be 1.2 times the width at 10, to three
        // decimals.
        Assert.Equal(reference * size / 10f, m_Font.MeasureWidth(text, size), 3);
        Assert.Equal(m_Font.LineHeight(10f) * size / 10f, m_Font.LineHeight(size), 3);
    }

    [Fact]
    public void WidthIsTheSumOfAdvancesAndLettersDiffer()
    {
        const string text = "Wéïß";
        var sum = text.EnumerateRunes().Sum(r => m_Font.Advance(r.Value, 20f));
        Assert.Equal(sum, m_Font.MeasureWidth(text, 20f), 3);
        Assert.True(m_Font.Advance('W', 20f) > m_Font.Advance('i', 20f));
        Assert.True(m_Font.LineHeight(20f) > m_Font.Ascent(20f));
        // The ascent is expected between 0.7 and 1.0 of the font size.
        Assert.InRange(m_Font.Ascent(20f), 14f, 20f);
    }

    [Fact]
    public void SurrogatePairsMeasureAsOneCodepoint()
    {
        var emoji = char.ConvertFromUtf32(0x1F600);
        // The emoji is two chars but one codepoint; measuring char by char would add two advances
        // instead of one.
        Assert.Equal(m_Font.Advance(0x1F600, 16f), m_Font.MeasureWidth(emoji, 16f), 3);
    }

    [Fact]
    public void AFileThatIsNotAFontIsRefused()
    {
        // The unique name keeps parallel runs from sharing the file, and the finally block removes
        // it even when the assertion fails.
        var path = Path.Combine(Path.GetTempPath(), $"notafont-{Guid.NewGuid():N}.ttf");
        File.WriteAllText(path, "hello");
        try
        {
            Assert.Throws<InvalidDataException>(() => TrueTypeFontMetrics.Load(path));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
