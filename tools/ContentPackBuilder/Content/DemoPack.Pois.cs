/*
 * Writes the stops of one route: Dutch base records, English and German overlays, and the
 * pictures, narration and videos they link to. WritePois takes the places in the order given, so
 * that list must already be in its final walking order. The media helpers share _writtenOnce, a
 * map from a key to the URL the store returned, so a place that occurs in several routes reuses
 * one file. For treasure hunts it also adds treasure images and navigation points, and treats the
 * last place as the finale.
 */
using System.Text.Json.Nodes;
using CityWalk.ContentPackBuilder.Media;

namespace CityWalk.ContentPackBuilder.Content;

public sealed partial class DemoPack
{
    /// <summary>
    /// The key stands for the content: a second request under the same key gets the first URL, even
    /// if its content would differ.
    /// </summary>
    private readonly Dictionary<string, string> _writtenOnce = new(StringComparer.Ordinal);

    private static readonly Texts FinalName = new("De gouden reiger", "The golden heron", "Der goldene Reiher");
    private static readonly Texts FinalIntro = new(
        "Je hebt de gouden reiger gevonden! Maak een selfie met het beeld en deel hem met je vrienden.",
        "You found the golden heron! Take a selfie with the statue and share it with your friends.",
        "Sie haben den goldenen Reiher gefunden! Machen Sie ein Selfie mit der Statue und teilen Sie es mit Ihren Freunden.");

    /// <summary>
    /// Keyed by content locale; a locale without an entry makes Narration throw at the lookup.
    /// </summary>
    private static readonly Dictionary<string, string> NarrationVoices = new(StringComparer.Ordinal) { ["nl"] = "nl", ["en"] = "en-gb", ["de"] = "de" };

    /// <summary>
    /// Runs make only on the first request for a path, so a repeat costs neither drawing nor
    /// writing.
    /// </summary>
    private string Once(string path, Func<byte[]> make) =>
        _writtenOnce.TryGetValue(path, out var url) ? url : _writtenOnce[path] = _store.Write(path, make());

    private void WritePois(RoutePlan plan, List<Place> places)
    {
        for (var n = 0; n < places.Count; n++)
        {
            var place = places[n];
            // The route id fills the hundreds: the third stop of route 4 gets 4 * 100 + 2 + 1 =
            // 403. Ids stay distinct between routes as long as a route has at most 100 stops.
            var id = plan.Id * 100 + n + 1;
            var final = plan.Hunt && n == places.Count - 1;
            var (lat, lon) = Geo(place);
            var name = final ? FinalName : place.Info.Name;
            // The finale keeps the place's own text, but puts the heron heading and message in
            // front of it.
            string Info(string locale) => final ? $"<p><b>{FinalName[locale]}</b><br>{FinalIntro[locale]}</p>" + Html(place.Info, locale) : Html(place.Info, locale);

            // Painted with the place's own name rather than the finale name, because the file is
            // shared: the statue is an ordinary stop in route 1 and the finale of hunts 4 and 8.
            var picture = Once($"files/images/pois/{place.Key}.jpg", () => Illustrator.Paint(place.Info.Subject, place.Info.Name.Nl));
            // The windmill speaks in route 3 but stays silent in route 7, which passes it too.
            var narrated = plan.Narrated || (plan.Id == 3 && place.Key == "molen");
            var audio = narrated ? Narration(place, "nl", Info("nl")) : "";
            var videoUrl = !plan.Hunt ? "" : final ? Video("heron-flight", Clips.HeronFlightClip) : place.Key == "kerkplein" ? Video("treasure-found", Clips.TreasureFoundClip) : "";
            var ar = ArFor(plan, place, final, id);

            var holder = new JsonObject
            {
                ["id"] = id,
                ["$route_id"] = plan.Id,
                ["routepoi"] = new JsonObject
                {
                    ["id"] = id,
                    ["latitude"] = lat,
                    ["longitude"] = lon,
                    ["name"] = name.Nl,
                    ["number"] = n + 1,
                    ["info_text"] = Info("nl"),
                    ["has_ar"] = ar != null,
                    ["has_audio"] = audio.Length > 0,
                    ["is_treasure_final"] = final,
                    ["audio_url"] = audio,
                    ["treasure_video_url"] = videoUrl,
                    ["updated_at"] = Stamp,
                },
                ["image"] = Image(picture, place.Info.Name.Nl, plan.AppId, "poi"),
            };
            if (plan.Hunt)
            {
                holder["treasure_image"] = Image(Once($"files/images/treasure/route-{plan.Id}-{n + 1}-found.png", () => Artwork.TreasureFound(name.Nl, n)), name.Nl, plan.AppId, "treasure");
                // The hidden picture depends on the position alone, so hunts share it; the found
                // picture shows the stop's name and therefore has the route id in its path.
                holder["treasure_inactive_image"] = Image(Once($"files/images/treasure/hidden-{n + 1}.png", () => Artwork.TreasureHidden(n)), "?", plan.AppId, "treasure_inactive");
                // Multiplying by three shuffles the ids while position keeps the real order: five
                // stops give 401, 404, 402, 405, 403. The ids are distinct only if the number of
                // stops is not a multiple of three; with six, stops 1 and 3 would both get 401.
                var navId = plan.Id * 100 + (n * 3 % places.Count) + 1;
                _navPoints.Add(navId, new JsonObject
                {
                    ["title"] = n == 0 ? $"Zoek de eerste schat bij {name.Nl}" : final ? "Op naar de gouden reiger!" : $"Zoek de schat bij {name.Nl}",
                    ["message"] = "",
                    ["id"] = navId,
                    ["latitude"] = lat,
                    ["longitude"] = lon,
                    ["radius"] = 250,
                    ["route_id"] = plan.Id,
                    ["created_at"] = Stamp,
                    ["updated_at"] = Stamp,
                    ["position"] = n + 1,
                    ["route_poi_id"] = id,
                });
                _navPoints.Overlay("en", navId, new JsonObject { ["title"] = n == 0 ? $"Find the first treasure at {name.En}" : final ? "On to the golden heron!" : $"Find the treasure at {name.En}" });
                _navPoints.Overlay("de", navId, new JsonObject { ["title"] = n == 0 ? $"Finden Sie den ersten Schatz bei {name.De}" : final ? "Auf zum goldenen Reiher!" : $"Finden Sie den Schatz bei {name.De}" });
            }
            _routePois.Add(id, holder);
            foreach (var locale in new[] { "en", "de" })
            {
                // Overlays carry just the translated fields; coordinates, number and flags stay in
                // the Dutch base record.
                var overlay = new JsonObject { ["name"] = name[locale], ["info_text"] = Info(locale) };
                if (narrated) overlay["audio_url"] = Narration(place, locale, Info(locale));
                _routePois.Overlay(locale, id, new JsonObject { ["routepoi"] = overlay });
            }
            // Same test as has_ar above, so the flag and the AR entry agree.
            if (ar != null) _ar.Add(id, ar);
        }
    }

    private string Narration(Place place, string locale, string html)
    {
        // Turns markup into speakable text. A line break becomes a full stop so that the voice
        // pauses there: "<p>Een<br>Twee</p>" ends up as "Een. Twee".
        var text = System.Text.RegularExpressions.Regex.Replace(html.Replace("&nbsp;", " ").Replace("<br>", ". "), "<[^>]+>", " ");
        text = System.Text.RegularExpressions.Regex.Replace(text, @"\s+", " ").Trim();
        var voice = NarrationVoices[locale];
        // The path names locale and place but not the text, so the first text narrated for that
        // pair is the one kept.
        var path = $"files/audio/{locale}/{place.Key}.mp3";
        if (_writtenOnce.TryGetValue(path, out var url)) return url;
        return _writtenOnce[path] = _store.WriteExternal(path, AudioMaker.NarrationKey(text, voice), () => AudioMaker.Narration(text, voice));
    }

    /// <summary>
    /// The recipe is called only when the path is new, and clip.Make is handed to the store
    /// uncalled, together with its key.
    /// </summary>
    private string Video(string name, Func<Clips.Clip> recipe)
    {
        var path = $"files/video/{name}.mp4";
        if (_writtenOnce.TryGetValue(path, out var url)) return url;
        var clip = recipe();
        return _writtenOnce[path] = _store.WriteExternal(path, clip.Key, clip.Make);
    }

    /// <summary>
    /// The caller supplies the key that goes with make, unlike Narration, which derives it from
    /// text and voice.
    /// </summary>
    private string Sound(string name, string key, Func<byte[]> make)
    {
        var path = $"files/audio/ambient/{name}.mp3";
        if (_writtenOnce.TryGetValue(path, out var url)) return url;
        return _writtenOnce[path] = _store.WriteExternal(path, key, make);
    }
}
