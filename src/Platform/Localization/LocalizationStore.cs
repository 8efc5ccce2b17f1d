using CityWalk.Engine.Preferences;
using CityWalk.Engine.Assets;
using CityWalk.Engine.Events;

namespace CityWalk.Platform.Localization;

/// <summary>
/// The localisation package's store: languages (name, code), terms with a text per language, and
/// the current language. One store serves the whole run, so it is a data asset.
/// <para>
/// Translating a term that has no text in the current language gives the term itself: a screen
/// then shows the key, which is easy to spot and never an empty label.
/// </para>
/// <para>
/// <see cref="languageChanged"/> is raised by every <see cref="SetLanguage"/>, also when the
/// language was already the current one: start-up waits for the first notification.
/// </para>
/// </summary>
public sealed class LocalizationStore : DataAsset
{
    /// <summary>The preferences under which a remembered language name and code are kept.</summary>
    public const string RememberedLanguageKey = "language";
    public const string RememberedLanguageCodeKey = "language_code";

    private readonly List<LanguageData> m_Languages = new();
    private readonly Dictionary<string, TermData> m_Terms = new(StringComparer.Ordinal);
    private readonly List<string> m_TermOrder = new();

    /// <summary>Where a remembered language is written; without one, nothing is remembered.</summary>
    public Preferences? preferences;

    public IReadOnlyList<LanguageData> languages => m_Languages;

    /// <summary>Terms in the order they were added.</summary>
    public IReadOnlyList<string> terms => m_TermOrder;

    /// <summary>Name of the current language; empty until a language is set.</summary>
    public string CurrentLanguage { get; private set; } = "";

    /// <summary>Code of the current language ("nl"); empty until a language is set.</summary>
    public string CurrentLanguageCode { get; private set; } = "";

    /// <summary>
    /// Raised after every <see cref="SetLanguage"/>. The argument is true when the language
    /// changed or the call forced a refresh, so texts that are already right may skip the work.
    /// </summary>
    public EngineEvent<bool> languageChanged { get; } = new();

    /// <summary>
    /// Makes <paramref name="name"/> the current language with <paramref name="code"/>. The store
    /// need not hold the language yet (its texts often arrive later). An empty code takes the
    /// code the store has for that name.
    /// </summary>
    /// <param name="remember">Write the choice to <see cref="preferences"/> for the next launch.</param>
    /// <param name="force">Report the notification as a change even when the language stays the same.</param>
    public void SetLanguage(string name, string code, bool remember, bool force)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(code);
        if (code.Length == 0 && GetLanguageIndex(name) is var index and >= 0)
        {
            code = m_Languages[index].code;
        }
        var changed = !string.Equals(CurrentLanguage, name, StringComparison.Ordinal)
            || !string.Equals(CurrentLanguageCode, code, StringComparison.Ordinal);
        CurrentLanguage = name;
        CurrentLanguageCode = code;
        if (remember && preferences is not null)
        {
            preferences.SetString(RememberedLanguageKey, name);
            preferences.SetString(RememberedLanguageCodeKey, code);
        }
        languageChanged.Invoke(changed || force);
    }

    /// <summary>The language name remembered by an earlier <see cref="SetLanguage"/>; empty when none.</summary>
    public string RememberedLanguage => preferences?.GetString(RememberedLanguageKey) ?? "";

    /// <summary>
    /// At launch, before any language is set: takes the remembered language as the current one,
    /// without a notification, so that what is read before the first <see cref="SetLanguage"/>
    /// (the stored sign-in's routes are keyed by language) finds the last run's language.
    /// </summary>
    public void RestoreRememberedLanguage()
    {
        if (CurrentLanguage.Length > 0 || preferences is null)
        {
            return;
        }
        CurrentLanguage = preferences.GetString(RememberedLanguageKey);
        CurrentLanguageCode = preferences.GetString(RememberedLanguageCodeKey);
    }

    /// <summary>Index of the language with this name (ordinal), or -1.</summary>
    public int GetLanguageIndex(string name) => m_Languages.FindIndex(l => string.Equals(l.name, name, StringComparison.Ordinal));

    /// <summary>Index of the language with this code (ignoring case), or -1.</summary>
    public int GetLanguageIndexFromCode(string code) =>
        m_Languages.FindIndex(l => string.Equals(l.code, code, StringComparison.OrdinalIgnoreCase));

    /// <summary>Adds a language unless one of that name exists; returns its index either way.</summary>
    public int AddLanguage(string name, string code)
    {
        var existing = GetLanguageIndex(name);
        if (existing >= 0)
        {
            return existing;
        }
        m_Languages.Add(new LanguageData(name, code));
        return m_Languages.Count - 1;
    }

    public TermData? GetTermData(string term) => m_Terms.GetValueOrDefault(term);

    /// <summary>Adds a term without texts unless it exists; returns the term's data either way.</summary>
    public TermData AddTerm(string term)
    {
        ArgumentNullException.ThrowIfNull(term);
        if (!m_Terms.TryGetValue(term, out var data))
        {
            data = new TermData(term);
            m_Terms.Add(term, data);
            m_TermOrder.Add(term);
        }
        return data;
    }

    /// <summary>The text of <paramref name="term"/> in the current language, or null when there is none.</summary>
    public string? TryGetTranslation(string term)
    {
        var index = GetLanguageIndex(CurrentLanguage);
        if (index < 0 && CurrentLanguageCode.Length > 0)
        {
            index = GetLanguageIndexFromCode(CurrentLanguageCode);
        }
        return index < 0 ? null : GetTermData(term)?.GetTranslation(index);
    }

    /// <summary>The text of <paramref name="term"/> in the current language; the term itself when it has none.</summary>
    public string GetTranslation(string term) => TryGetTranslation(term) ?? term;
}
