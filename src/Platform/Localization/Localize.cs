using CityWalk.Engine;
using CityWalk.Engine.UI;

namespace CityWalk.Platform.Localization;

/// <summary>Keeps the UI text on its object in the current language's translation of <see cref="term"/>.</summary>
public sealed class Localize : Behaviour
{
    private LocalizationStore? m_Subscribed;

    public string term = "";

    public LocalizationStore? store;

    /// <summary>Shown in capitals.</summary>
    public bool toUpper;

    /// <summary>Shown when the store has no text for the term; empty shows the term itself.</summary>
    public string fallback = "";

    protected override void OnEnable()
    {
        m_Subscribed = store;
        m_Subscribed?.languageChanged.AddListener(OnLanguageChanged);
        Refresh();
    }

    protected override void OnDisable()
    {
        m_Subscribed?.languageChanged.RemoveListener(OnLanguageChanged);
        m_Subscribed = null;
    }

    /// <summary>Sets the text from the store now.</summary>
    public void Refresh()
    {
        if (store is null || GetComponent<Text>() is not { } label)
        {
            return;
        }
        var text = store.TryGetTranslation(term) ?? (fallback.Length > 0 ? fallback : term);
        label.text = toUpper ? text.ToUpperInvariant() : text;
    }

    private void OnLanguageChanged(bool changed) => Refresh();
}
