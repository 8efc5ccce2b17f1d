/*
 * Writes the shops, restaurants and hotels of the demo town, each with a logo, a map position and,
 * for some, a discount. WriteRetailers goes through the RetailerPlans table once, adds a Dutch
 * base record per entry and then lays English and German texts over it. The plan id ties
 * everything together: it names the image files and serves as the id of the record, its image and
 * its discount. Places must be loaded before the call, because each position is derived from a
 * nearby place.
 */
using System.Text.Json.Nodes;
using CityWalk.ContentPackBuilder.Media;
using SkiaSharp;

namespace CityWalk.ContentPackBuilder.Content;

public sealed partial class DemoPack
{
    /// <summary>
    /// DiscountTitle and DiscountInfo belong together: both are set or both are null. The code
    /// tests only the title and then uses the info without a check. Near is a place key, and Colour
    /// tints both the logo and the discount picture.
    /// </summary>
    private sealed record RetailerPlan(int Id, string Name, string Category, string Near, string Website, string Phone, string Address, SKColor Colour,
        Texts Info, Texts? DiscountTitle, Texts? DiscountInfo);

    /// <summary>
    /// Ids must be unique, since a repeated one would reuse the image paths of the earlier entry.
    /// Info and discount texts are HTML fragments, while discount titles are plain text. Websites
    /// are copied as entered, with a scheme or, as for retailers 3 and 4, without one.
    /// </summary>
    private static readonly RetailerPlan[] RetailerPlans =
    [
        new(1, "Café De Reiger", "eten_en_drinken", "markt", "https://cafedereiger.reigersmonde.example", "0317-555-0101", "Markt 3", new(0x8E, 0x44, 0xAD),
            new("<p><b>Bruin café</b> aan de Markt, sinds 1898.<br>Huisgemaakte appeltaart.</p>", "<p><b>Traditional pub</b> on the Market Square, since 1898.<br>Home-made apple pie.</p>", "<p><b>Traditionskneipe</b> am Markt, seit 1898.<br>Hausgemachter Apfelkuchen.</p>"),
            new("Gratis koffie bij appeltaart", "Free coffee with apple pie", "Gratis Kaffee zum Apfelkuchen"),
            new("<p>Toon deze app en krijg een <b>gratis kop koffie</b> bij elke punt appeltaart.</p>", "<p>Show this app and get a <b>free cup of coffee</b> with every slice of apple pie.</p>", "<p>Zeigen Sie diese App und erhalten Sie zu jedem Stück Apfelkuchen einen <b>Gratis-Kaffee</b>.</p>")),
        new(2, "Restaurant De Waag", "eten_en_drinken", "waag", "https://dewaag.reigersmonde.example", "0317-555-0102", "Vismarkt 1", new(0x7B, 0x24, 0x1C),
            new("<p>Dineren onder de oude balans van De Waag.<br>Streekproducten uit de Betuwe.</p>", "<p>Dine beneath the old balance of the Weigh House.<br>Regional produce from the Betuwe.</p>", "<p>Speisen unter der alten Waage.<br>Regionale Produkte aus der Betuwe.</p>"),
            new("10% korting op het dagmenu", "10% off the daily menu", "10% Rabatt auf das Tagesmenü"),
            new("<p><b>10% korting</b> op het dagmenu, van maandag tot en met donderdag.</p>", "<p><b>10% off</b> the daily menu, Monday to Thursday.</p>", "<p><b>10% Rabatt</b> auf das Tagesmenü, Montag bis Donnerstag.</p>")),
        new(3, "IJssalon De Vijver", "eten_en_drinken", "stadspark", "ijssalondevijver.reigersmonde.example", "0317-555-0103", "Parklaan 2", new(0xE6, 0x7E, 0x22),
            new("<p>Schepijs en wafels aan de rand van het Stadspark.</p>", "<p>Ice cream and waffles at the edge of the Town Park.</p>", "<p>Eis und Waffeln am Rand des Stadtparks.</p>"),
            null, null),
        new(4, "Boekhandel Van Reigersberg", "winkelen", "gulden-reiger", "boekhandel.reigersmonde.example", "0317-555-0104", "Hoogstraat 21", new(0x1F, 0x61, 0x8D),
            new("<p>Boeken, kaarten en de <b>stadsgids van Reigersmonde</b>.</p>", "<p>Books, maps and the <b>Reigersmonde town guide</b>.</p>", "<p>Bücher, Karten und der <b>Stadtführer von Reigersmonde</b>.</p>"),
            new("Stadsgids met 20% korting", "Town guide 20% off", "Stadtführer 20% günstiger"),
            new("<p>De stadsgids met <b>20% korting</b> op vertoon van deze app.</p>", "<p>The town guide at <b>20% off</b> when you show this app.</p>", "<p>Der Stadtführer <b>20% günstiger</b> gegen Vorzeigen dieser App.</p>")),
        new(5, "Kaashandel De Goudse Schaaf", "winkelen", "vergulde-vijzel", "https://goudseschaaf.reigersmonde.example", "0317-555-0105", "Kerkstraat 40", new(0xD4, 0xAC, 0x0D),
            new("<p>Boerenkaas van de weidegebieden rond de stad.<br>Proeven mag!</p>", "<p>Farmhouse cheese from the meadows around the town.<br>Tasting welcome!</p>", "<p>Bauernkäse von den Weiden rund um die Stadt.<br>Probieren erlaubt!</p>"),
            null, null),
        new(6, "Stedelijk Museum Reigersmonde", "cultuur", "kerkplein", "https://museum.reigersmonde.example", "0317-555-0106", "Kerkplein 5", new(0x27, 0x6E, 0x4F),
            new("<p>Zeven eeuwen stadsgeschiedenis, van Reinout tot de Rijnbrug.</p>", "<p>Seven centuries of town history, from Reinout to the Rhine Bridge.</p>", "<p>Sieben Jahrhunderte Stadtgeschichte, von Reinout bis zur Rheinbrücke.</p>"),
            new("Twee halen, één betalen", "Two for the price of one", "Zwei zum Preis von einem"),
            new("<p>Met deze app kom je <b>met z'n tweeën</b> binnen voor de prijs van één kaartje.</p>", "<p>With this app <b>two people</b> get in for the price of one ticket.</p>", "<p>Mit dieser App kommen <b>zwei Personen</b> zum Preis einer Karte hinein.</p>")),
        new(7, "Hotel De Gouden Leeuw", "overnachten", "gouden-leeuw", "https://goudenleeuw.reigersmonde.example", "0317-555-0107", "Molenstraat 60", new(0xB0, 0x3A, 0x2E),
            new("<p>Slapen in de oude stadsherberg, met ontbijt aan de Singel.</p>", "<p>Sleep in the old town inn, with breakfast by the moat.</p>", "<p>Übernachten in der alten Stadtherberge, mit Frühstück an der Singel.</p>"),
            new("Late check-out", "Late check-out", "Später Check-out"),
            new("<p>Gratis <b>late check-out</b> tot 13.00&nbsp;uur.</p>", "<p>Free <b>late check-out</b> until 1&nbsp;pm.</p>", "<p>Kostenloser <b>später Check-out</b> bis 13&nbsp;Uhr.</p>")),
        new(8, "B&B Aan de Singel", "overnachten", "weeshuis", "https://aandesingel.reigersmonde.example", "0317-555-0108", "Westersingel 8", new(0x51, 0x5A, 0x5A),
            new("<p>Twee kamers met uitzicht op het water.</p>", "<p>Two rooms overlooking the water.</p>", "<p>Zwei Zimmer mit Blick aufs Wasser.</p>"),
            null, null),
    ];

    /// <summary>
    /// Writes images directly instead of through the _writtenOnce map, because every path contains
    /// the plan id and is requested once per run.
    /// </summary>
    private void WriteRetailers()
    {
        foreach (var plan in RetailerPlans)
        {
            // The key comes from Near, so a new retailer has to name a place that the lookup
            // knows.
            var place = _places.Get(plan.Near);
            // Shifted by 12 and 6 in town coordinates, so that the retailer's marker does not land
            // exactly on the stop it is near. Two retailers with the same Near value would still
            // share one position.
            var (lat, lon) = Geo(place.X + 12, place.Y + 6);
            // Logos carry the name, which is not translated, so one picture serves the three
            // languages.
            var logo = _store.Write($"files/images/retailers/retailer-{plan.Id}.png", Artwork.Logo(plan.Name, plan.Colour));
            // The discount object is written even without an offer and then holds nothing but the
            // id. Retailer 3, for example, gets {"id": 3}.
            var discount = new JsonObject { ["id"] = plan.Id };
            if (plan.DiscountTitle != null)
            {
                // The offer sits one level deeper, as discount.discount, with its picture beside
                // it as discount.image. The overlay below has to follow the same nesting.
                discount["discount"] = new JsonObject { ["title"] = plan.DiscountTitle.Nl, ["info"] = plan.DiscountInfo!.Nl, ["id"] = plan.Id, ["active"] = true };
                // Drawn with the Dutch title. The overlays replace no image, so the picture stays
                // Dutch in the other languages too.
                discount["image"] = Image(_store.Write($"files/images/retailers/discount-{plan.Id}.jpg", Artwork.Discount(plan.DiscountTitle.Nl, plan.Colour)), plan.DiscountTitle.Nl, 1, "discount");
            }
            // The texts here are the Dutch base that the overlays build on. The postcode letter is
            // counted from the id: 1 gives "6701 BB" and 8 gives "6701 IB". Ids above 25 would run
            // past the letter Z. The app id is fixed at 1 in the record as well as in its images,
            // so these must change together.
            _retailers.Add(plan.Id, new JsonObject
            {
                ["id"] = plan.Id,
                ["$app_id"] = 1,
                ["retailer"] = new JsonObject
                {
                    ["name"] = plan.Name,
                    ["info"] = plan.Info.Nl,
                    ["website"] = plan.Website,
                    ["subtype"] = plan.Category,
                    ["id"] = plan.Id,
                    ["phone"] = plan.Phone,
                    ["address"] = plan.Address,
                    ["zip_code"] = "6701 " + (char)('A' + plan.Id) + "B",
                    ["city"] = "Reigersmonde",
                    ["latitude"] = lat,
                    ["longitude"] = lon,
                    ["img_id"] = plan.Id,
                    ["created_at"] = Stamp,
                    ["updated_at"] = Stamp,
                    ["app_id"] = 1,
                    ["state"] = 1,
                },
                ["image"] = Image(logo, plan.Name, 1, "retailer"),
                ["discount"] = discount,
            });
            // Dutch is missing on purpose, being the language of the base record.
            foreach (var locale in new[] { "en", "de" })
            {
                // Only info is translated; name, address and category remain as in the base.
                var overlay = new JsonObject { ["retailer"] = new JsonObject { ["info"] = plan.Info[locale] } };
                // Without an offer the overlay leaves the discount out, so it adds no texts to a
                // base record that has none.
                if (plan.DiscountTitle != null)
                    overlay["discount"] = new JsonObject { ["discount"] = new JsonObject { ["title"] = plan.DiscountTitle[locale], ["info"] = plan.DiscountInfo![locale] } };
                // Comes after Add, so the base record for this id exists by the time its
                // translations are laid over it.
                _retailers.Overlay(locale, plan.Id, overlay);
            }
        }
    }
}
