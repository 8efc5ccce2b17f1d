/*
 * Keeps the app's interface texts as a table of term keys with a Dutch, an English and a German
 * wording each, and turns that table into one JSON file per locale. WriteTranslations takes the
 * table's rows once for every locale in Texts.Locales, picks the wording for that locale and hands
 * the serialized object to the media store. It is one of the steps that Write runs, and it goes
 * straight to the store instead of through the record files that Write saves at the end. It
 * therefore needs nothing from the steps before it, apart from the store set in the constructor.
 */
using System.Text.Json.Nodes;
using CityWalk.ContentPackBuilder.Output;

namespace CityWalk.ContentPackBuilder.Content;

public sealed partial class DemoPack
{
    /// <summary>The UI terms the app looks up, in the three languages of app 1.</summary>
    public static readonly (string Term, Texts Text)[] Terms =
    [
        ("poi_not_in_range", new("Je bent nog te ver weg. Kom binnen 100 meter van dit punt om de camera te openen.", "You are still too far away. Come within 100 metres of this point to open the camera.", "Sie sind noch zu weit entfernt. Kommen Sie auf 100 Meter an diesen Punkt heran, um die Kamera zu öffnen.")),
        ("treasure_found", new("<b>Gevonden!</b> Je bent bij de schat.", "<b>Found!</b> You have reached the treasure.", "<b>Gefunden!</b> Sie sind beim Schatz.")),
        ("open_camera", new("OPEN CAMERA", "OPEN CAMERA", "KAMERA ÖFFNEN")),
        ("treasure_out_of_bounds", new("Je bent ver van de volgende schat. Wil je de route in Google Maps bekijken?", "You are far from the next treasure. Would you like to see the way in Google Maps?", "Sie sind weit vom nächsten Schatz entfernt. Möchten Sie den Weg in Google Maps sehen?")),
        ("stop_treasure_hunt", new("Wil je stoppen met de <b>schattenjacht</b>?", "Do you want to stop the <b>treasure hunt</b>?", "Möchten Sie die <b>Schatzsuche</b> beenden?")),
        ("route_download_no_wifi", new("Je bent niet met wifi verbonden. Wil je de route downloaden via mobiele data?", "You are not connected to Wi-Fi. Download the route over mobile data?", "Sie sind nicht mit WLAN verbunden. Route über mobile Daten herunterladen?")),
        ("no_internet", new("Geen internetverbinding.", "No internet connection.", "Keine Internetverbindung.")),
        ("error_download", new("Het downloaden is mislukt. Probeer het later opnieuw.", "The download failed. Please try again later.", "Der Download ist fehlgeschlagen. Bitte versuchen Sie es später erneut.")),
        ("are_you_sure_you_want_to_delete", new("Weet je zeker dat je deze route wilt verwijderen?", "Are you sure you want to delete this route?", "Möchten Sie diese Route wirklich löschen?")),
        ("close_discount", new("SLUIT KORTING", "CLOSE DISCOUNT", "RABATT SCHLIESSEN")),
        ("view_discount", new("BEKIJK KORTING", "VIEW DISCOUNT", "RABATT ANSEHEN")),
        ("all_routes", new("Alle routes", "All routes", "Alle Routen")),
        ("my_routes", new("Mijn routes", "My routes", "Meine Routen")),
        ("all_retailers", new("Alle winkels", "All shops", "Alle Geschäfte")),
        ("eten_en_drinken", new("Eten en drinken", "Food and drink", "Essen und Trinken")),
        ("winkelen", new("Winkelen", "Shopping", "Einkaufen")),
        ("cultuur", new("Cultuur", "Culture", "Kultur")),
        ("overnachten", new("Overnachten", "Places to stay", "Übernachten")),
        ("hour", new("uur", "hour", "Std.")),
        ("minutes", new("minuten", "minutes", "Minuten")),
        ("error_no_network_connection", new("Geen netwerkverbinding.", "No network connection.", "Keine Netzwerkverbindung.")),
        ("error_user_not_found", new("Er is geen account met dit e-mailadres.", "There is no account with this e-mail address.", "Es gibt kein Konto mit dieser E-Mail-Adresse.")),
        ("error_password_not_correct", new("Het wachtwoord klopt niet.", "The password is not correct.", "Das Passwort ist nicht korrekt.")),
        ("error_false_email", new("Vul een geldig e-mailadres in.", "Please enter a valid e-mail address.", "Bitte geben Sie eine gültige E-Mail-Adresse ein.")),
        ("error_false_password", new("Het wachtwoord moet minstens 6 tekens hebben.", "The password needs at least 6 characters.", "Das Passwort braucht mindestens 6 Zeichen.")),
        ("alert_loggin_out", new("Wil je uitloggen?", "Do you want to sign out?", "Möchten Sie sich abmelden?")),
        ("start_route", new("START ROUTE", "START ROUTE", "ROUTE STARTEN")),
        ("download_route", new("DOWNLOAD ROUTE", "DOWNLOAD ROUTE", "ROUTE LADEN")),
        ("delete_route", new("VERWIJDER ROUTE", "DELETE ROUTE", "ROUTE LÖSCHEN")),
        ("stop_route", new("STOP ROUTE", "STOP ROUTE", "ROUTE BEENDEN")),
        ("more_info", new("Meer informatie", "More information", "Mehr erfahren")),
        ("search_route", new("Zoek een route", "Search for a route", "Route suchen")),
        ("login", new("Inloggen", "Sign in", "Anmelden")),
        ("logout", new("Uitloggen", "Sign out", "Abmelden")),
        ("register", new("Registreren", "Register", "Registrieren")),
        ("email", new("E-mailadres", "E-mail address", "E-Mail-Adresse")),
        ("password", new("Wachtwoord", "Password", "Passwort")),
        ("forgot_password", new("Wachtwoord vergeten?", "Forgot your password?", "Passwort vergessen?")),
        ("login_facebook", new("Inloggen met Facebook", "Sign in with Facebook", "Mit Facebook anmelden")),
        ("language", new("Taal", "Language", "Sprache")),
        ("info", new("Informatie", "Information", "Informationen")),
        ("tutorial", new("Uitleg", "How it works", "Anleitung")),
        ("retailers", new("Winkels", "Shops", "Geschäfte")),
        ("scanner", new("Mediascanner", "Media scanner", "Medienscanner")),
        ("distance", new("Afstand", "Distance", "Entfernung")),
        ("duration", new("Duur", "Duration", "Dauer")),
        ("cancel", new("Annuleren", "Cancel", "Abbrechen")),
        ("ok", new("OK", "OK", "OK")),
        ("yes", new("Ja", "Yes", "Ja")),
        ("no", new("Nee", "No", "Nein")),
        ("downloading", new("Bezig met downloaden…", "Downloading…", "Wird heruntergeladen…")),
        ("stop_download", new("Stoppen", "Stop", "Stoppen")),
        ("please_wait", new("Even geduld…", "Please wait…", "Bitte warten…")),
        ("download_size", new("Deze route is {0} MB. Nu downloaden?", "This route is {0} MB. Download now?", "Diese Route ist {0} MB groß. Jetzt herunterladen?")),
        ("treasure_chest", new("Schatkist", "Treasure chest", "Schatztruhe")),
        ("treasure_hunt_finished", new("Je hebt alle schatten gevonden!", "You found all the treasures!", "Sie haben alle Schätze gefunden!")),
        ("take_selfie", new("Maak een selfie", "Take a selfie", "Selfie machen")),
        ("share", new("Delen", "Share", "Teilen")),
        ("turn_phone", new("Draai je telefoon een kwartslag.", "Turn your phone on its side.", "Drehen Sie Ihr Telefon zur Seite.")),
        ("scan_surroundings", new("Beweeg je telefoon langzaam om de vloer te vinden.", "Move your phone slowly to find the floor.", "Bewegen Sie Ihr Telefon langsam, um den Boden zu finden.")),
    ];

    /// <summary>
    /// Pivots the table: Terms is grouped by term with the languages side by side, while the output
    /// is grouped by locale with the terms side by side. A term added to Terms reaches every locale
    /// file without a change here, because both loops run over the data and name no term or
    /// language themselves. Terms is a static table that is just read here, so running this again
    /// builds the same objects.
    /// </summary>
    private void WriteTranslations()
    {
        // The locale list comes from Texts, whereas Write puts its own literal list of nl, en and
        // de into pack.json. The two have to stay in step, or the pack would announce a language
        // without a translation file, or hold a file it doesn't announce.
        foreach (var locale in Texts.Locales)
        {
            // A new object is needed for each locale. With one shared object the second pass would
            // overwrite the values of the first under the same keys, and the locales could no
            // longer be kept apart.
            var file = new JsonObject();
            // Assigning through the indexer adds a missing key and replaces an existing one, so if
            // a term stood in the table twice, the later row would win without an error; Add would
            // throw instead. For the locale nl, the row "cancel" gives "cancel": "Annuleren". The
            // text is copied as it stands: the bold tags in "treasure_found" stay in, and the {0}
            // in "download_size" is not filled in here, so a translation has to keep both.
            foreach (var (term, text) in Terms) file[term] = text[locale];
            // The locale code becomes the file name, so nl ends up in translations/1/nl.json. The
            // folder 1 is fixed, which means the whole table belongs to that one app; texts for
            // another app would need a path of their own.
            _store.Write($"translations/1/{locale}.json", PackJson.Serialize(file));
        }
    }
}
