namespace CityWalk.Platform.Localization;

/// <summary>A term and its text in each language of the store, by language index.</summary>
public sealed class TermData
{
    private readonly List<string?> m_Languages = new();

    internal TermData(string term) => this.term = term;

    public string term { get; }

    /// <summary>The text for the language at <paramref name="languageIndex"/>, or null when it has none.</summary>
    public string? GetTranslation(int languageIndex) =>
        languageIndex >= 0 && languageIndex < m_Languages.Count ? m_Languages[languageIndex] : null;

    /// <summary>Sets the text for one language; the texts of other languages stay as they are.</summary>
    public void SetTranslation(int languageIndex, string text)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(languageIndex);
        ArgumentNullException.ThrowIfNull(text);
        while (m_Languages.Count <= languageIndex)
        {
            m_Languages.Add(null);
        }
        m_Languages[languageIndex] = text;
    }
}
