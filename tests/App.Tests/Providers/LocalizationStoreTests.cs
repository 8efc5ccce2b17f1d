/*
 * Exercises the in-memory store of languages, terms and texts, and the choice of current language
 * made on top of it. Translations are looked up at the moment of asking, so languages and texts
 * may arrive after the choice was made. One test adds preferences, through which a remembered
 * choice passes from one store to another. The tests use real stores, and the routine that merges
 * provider data is called directly.
 */
using CityWalk.Platform.Localization;

namespace CityWalk.App.Tests.Providers;

public class LocalizationStoreTests
{
    /// <summary>
    /// Each call notifies, and the flag passed to listeners tells whether the language changed or
    /// the last argument forced it. The first call changes the language (true), the second repeats
    /// it (false), and the third repeats it with force (true).
    /// </summary>
    [Fact]
    public void Setting_the_current_language_again_still_notifies()
    {
        var store = new LocalizationStore();
        var heard = new List<bool>();
        store.languageChanged.AddListener(heard.Add);

        store.SetLanguage("Nederlands", "nl", true, false);
        store.SetLanguage("Nederlands", "nl", true, false);
        store.SetLanguage("Nederlands", "nl", false, true);

        Assert.Equal([true, false, true], heard);
        Assert.Equal("Nederlands", store.CurrentLanguage);
        Assert.Equal("nl", store.CurrentLanguageCode);
    }

    /// <summary>
    /// Until the text is there, the term itself is returned. No second SetLanguage is made after
    /// the text is added, so the store must match the chosen language with one added later.
    /// </summary>
    [Fact]
    public void A_language_set_before_its_texts_arrive_translates_once_they_do()
    {
        var store = new LocalizationStore();
        store.SetLanguage("English", "en", false, false);
        Assert.Equal("open_camera", store.GetTranslation("open_camera"));

        var english = store.AddLanguage("English", "en");
        store.AddTerm("open_camera").SetTranslation(english, "Open the camera");

        Assert.Equal("Open the camera", store.GetTranslation("open_camera"));
    }

    /// <summary>
    /// The Dutch text must not stand in for the missing English one. TryGetTranslation shows the
    /// gap as null, while GetTranslation returns the term, also for a term the store has never
    /// seen.
    /// </summary>
    [Fact]
    public void A_term_without_text_in_the_current_language_translates_to_itself()
    {
        var store = new LocalizationStore();
        var dutch = store.AddLanguage("Nederlands", "nl");
        store.AddLanguage("English", "en");
        store.AddTerm("treasure_found").SetTranslation(dutch, "Gevonden!");
        store.SetLanguage("English", "en", false, false);

        Assert.Null(store.TryGetTranslation("treasure_found"));
        Assert.Equal("treasure_found", store.GetTranslation("treasure_found"));
        Assert.Equal("unknown_term", store.GetTranslation("unknown_term"));
    }

    /// <summary>
    /// The lookup goes by language name, so the language must have been added first for its code to
    /// be found.
    /// </summary>
    [Fact]
    public void An_empty_code_takes_the_code_the_store_has_for_the_name()
    {
        var store = new LocalizationStore();
        store.AddLanguage("Deutsch", "de");
        store.SetLanguage("Deutsch", "", false, false);
        Assert.Equal("de", store.CurrentLanguageCode);
    }

    /// <summary>
    /// A language is identified by its name alone: adding it again with the code "xx" gives back
    /// the first one and no second entry.
    /// </summary>
    [Fact]
    public void Adding_an_existing_language_or_term_returns_the_existing_one()
    {
        var store = new LocalizationStore();
        var first = store.AddLanguage("Nederlands", "nl");
        Assert.Equal(first, store.AddLanguage("Nederlands", "xx"));
        Assert.Single(store.languages);
        Assert.Same(store.AddTerm("a"), store.AddTerm("a"));
        Assert.Equal(["a"], store.terms);
    }

    /// <summary>
    /// The second call holds only "no_internet", so it replaces that text and leaves "open_camera"
    /// as the first call set it. A new term has null for languages that were given no text, and
    /// terms keep the order in which they were added.
    /// </summary>
    [Fact]
    public void addDataToSource_adds_terms_keeps_other_languages_and_the_last_text_wins()
    {
        var store = new LocalizationStore();
        var dutch = store.AddLanguage("Nederlands", "nl");
        var english = store.AddLanguage("English", "en");
        store.AddTerm("open_camera").SetTranslation(english, "Open camera");

        AbstractRouteProvider.addDataToSource(store, dutch, new Dictionary<string, string> { ["open_camera"] = "Camera openen", ["no_internet"] = "Geen internet" });
        AbstractRouteProvider.addDataToSource(store, dutch, new Dictionary<string, string> { ["no_internet"] = "Geen verbinding" });

        Assert.Equal("Open camera", store.GetTermData("open_camera")!.GetTranslation(english));
        Assert.Equal("Camera openen", store.GetTermData("open_camera")!.GetTranslation(dutch));
        Assert.Equal("Geen verbinding", store.GetTermData("no_internet")!.GetTranslation(dutch));
        Assert.Null(store.GetTermData("no_internet")!.GetTranslation(english));
        Assert.Equal(["open_camera", "no_internet"], store.terms);
    }

    [Fact]
    public void A_remembered_language_is_written_to_the_preferences()
    {
        var directory = Directory.CreateTempSubdirectory("loc-").FullName;
        try
        {
            // Declared inside the try, so the preferences are disposed before the finally block
            // deletes their directory.
            using var preferences = CityWalk.Engine.Preferences.Preferences.OpenInDirectory(directory);
            var store = new LocalizationStore { preferences = preferences };
            // The third argument decides about remembering: with false the language changes for
            // this store only and the remembered name stays empty.
            store.SetLanguage("English", "en", false, false);
            Assert.Equal("", store.RememberedLanguage);
            store.SetLanguage("Deutsch", "de", true, false);
            Assert.Equal("Deutsch", store.RememberedLanguage);

            // A second store on the same preferences plays the next launch. It has been given no
            // languages, so "de" cannot come from its own list. The listener is attached before
            // restoring, and its count of 0 shows that restoring does not notify.
            var nextLaunch = new LocalizationStore { preferences = preferences };
            var heard = 0;
            nextLaunch.languageChanged.AddListener(_ => heard++);
            nextLaunch.RestoreRememberedLanguage();
            Assert.Equal(("Deutsch", "de", 0), (nextLaunch.CurrentLanguage, nextLaunch.CurrentLanguageCode, heard));
        }
        finally
        {
            Directory.Delete(directory, recursive: true);
        }
    }
}
