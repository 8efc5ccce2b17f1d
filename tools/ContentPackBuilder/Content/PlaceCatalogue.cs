/*
 * Holds the Dutch, English and German texts for the places of the demo town and hands them out as
 * PlaceInfo objects. Places with a story of their own stand in the table All, built through the
 * helper P and fetched by key with Get. Canal bridges and town gates are not in that table: Bridge
 * and Gate compose their texts from a name and an index, and return a new object that the caller
 * has to keep. DemoPack.Html later places name, intro, more and fact into HTML without escaping,
 * so the texts here are HTML fragments and not plain text.
 */
using CityWalk.ContentPackBuilder.Media;

namespace CityWalk.ContentPackBuilder.Content;

/// <summary>The texts of every place the demo routes visit. Keys match the town's landmarks and façades.</summary>
public static class PlaceCatalogue
{
    /// <summary>
    /// Turns four language tuples into the four Texts of a PlaceInfo, so that a table entry can
    /// stay short. The position decides the language: Item1 is Dutch, Item2 English and Item3
    /// German, the same order as in the interface terms. All the parts are plain strings, so the
    /// compiler will not notice two languages that have been swapped, nor an intro and a more text
    /// that have changed places. For "markt" the name tuple becomes a Texts with "De Markt", "The
    /// Market Square" and "Der Marktplatz", in that order.
    /// </summary>
    private static PlaceInfo P(string key, Subject subject, (string, string, string) name, (string, string, string) intro, (string, string, string) more, (string, string, string) fact) =>
        new(key, subject, new(name.Item1, name.Item2, name.Item3), new(intro.Item1, intro.Item2, intro.Item3), new(more.Item1, more.Item2, more.Item3), new(fact.Item1, fact.Item2, fact.Item3));

    /// <summary>
    /// Each key has to be unique, since Get stops at the first match and a second entry with the
    /// same key could not be reached through it. Keys are lower case with hyphens, and renaming one
    /// breaks each caller that asks for the old spelling. The texts end up in HTML, which is why
    /// some facts use &amp;nbsp; to keep a number and its unit on one line, as in "72&amp;nbsp;m";
    /// a literal ampersand or angle bracket in a new text would have to be written as an entity.
    /// The array is built once, and Get returns the very objects stored in it.
    /// </summary>
    public static readonly PlaceInfo[] All =
    [
        P("markt", Subject.Square, ("De Markt", "The Market Square", "Der Marktplatz"),
            ("Al sinds de dertiende eeuw is de Markt het hart van Reigersmonde. Hier werd op zaterdag vee, vis en laken verhandeld.", "Since the thirteenth century the Market Square has been the heart of Reigersmonde. Cattle, fish and cloth were traded here every Saturday.", "Seit dem dreizehnten Jahrhundert ist der Markt das Herz von Reigersmonde. Samstags wurden hier Vieh, Fisch und Tuch gehandelt."),
            ("Let op de kasseien: het patroon van donkere stenen markeert de plek van de oude schandpaal.", "Look at the cobbles: the pattern of dark stones marks the spot of the old pillory.", "Achten Sie auf das Pflaster: Das Muster dunkler Steine markiert den Platz des alten Prangers."),
            ("Weekmarkt: zaterdag 8.00–16.00 uur", "Weekly market: Saturday 8 am–4 pm", "Wochenmarkt: Samstag 8–16 Uhr")),
        P("stadhuis", Subject.TownHall, ("Het Stadhuis", "The Town Hall", "Das Rathaus"),
            ("Het stadhuis uit 1592 is gebouwd in Hollandse renaissancestijl, met een torentje vol klokken.", "The town hall of 1592 was built in Dutch Renaissance style, with a small tower full of bells.", "Das Rathaus von 1592 wurde im holländischen Renaissancestil gebaut, mit einem Türmchen voller Glocken."),
            ("Elk heel uur speelt het klokkenspel een melodie over de reiger die de stad haar naam gaf.", "Every hour the carillon plays a tune about the heron that gave the town its name.", "Zu jeder vollen Stunde spielt das Glockenspiel eine Melodie über den Reiher, der der Stadt ihren Namen gab."),
            ("Bouwjaar: 1592", "Built: 1592", "Baujahr: 1592")),
        P("statue", Subject.Statue, ("Standbeeld van Reinout", "Statue of Reinout", "Standbild von Reinout"),
            ("Ridder Reinout van Reigersberg kreeg in 1312 stadsrechten voor Reigersmonde. Zijn bronzen beeld kijkt uit over de Markt.", "Knight Reinout van Reigersberg obtained town rights for Reigersmonde in 1312. His bronze statue looks out over the square.", "Ritter Reinout van Reigersberg erhielt 1312 die Stadtrechte für Reigersmonde. Seine Bronzestatue blickt über den Markt."),
            ("Wie het zwaard aanraakt, komt volgens de overlevering altijd terug naar de stad.", "Legend says that whoever touches the sword will always return to the town.", "Der Sage nach kehrt jeder, der das Schwert berührt, immer in die Stadt zurück."),
            ("Beeldhouwer: Jan Meerman, 1912", "Sculptor: Jan Meerman, 1912", "Bildhauer: Jan Meerman, 1912")),
        P("kerk", Subject.Church, ("De Grote Kerk", "The Great Church", "Die Große Kirche"),
            ("De Grote of Sint-Janskerk is met haar toren van 72 meter het hoogste gebouw van de stad.", "With its 72-metre tower, the Great or St John's Church is the tallest building in town.", "Mit ihrem 72 Meter hohen Turm ist die Große oder St.-Johannis-Kirche das höchste Gebäude der Stadt."),
            ("Binnen hangt een orgel uit 1740 en liggen de grafstenen van de burgemeesters van weleer.", "Inside you will find an organ of 1740 and the tombstones of the mayors of old.", "Drinnen finden Sie eine Orgel von 1740 und die Grabsteine der früheren Bürgermeister."),
            ("Torenhoogte: 72&nbsp;m", "Tower height: 72&nbsp;m", "Turmhöhe: 72&nbsp;m")),
        P("kerkplein", Subject.Square, ("Het Kerkplein", "Church Square", "Der Kirchplatz"),
            ("Rond het Kerkplein woonden vroeger de kanunniken. Hun huizen hebben nog steeds de smalle trapgevels.", "The canons used to live around Church Square. Their houses still have the narrow stepped gables.", "Rund um den Kirchplatz wohnten früher die Domherren. Ihre Häuser haben noch immer die schmalen Treppengiebel."),
            ("In de zomer staan hier de kramen van de boekenmarkt.", "In summer the stalls of the book market stand here.", "Im Sommer stehen hier die Stände des Büchermarkts."),
            ("Boekenmarkt: juli en augustus", "Book market: July and August", "Büchermarkt: Juli und August")),
        P("waag", Subject.WeighHouse, ("De Waag", "The Weigh House", "Die Waage"),
            ("In De Waag werden kaas en boter gewogen voordat ze verkocht mochten worden.", "In the Weigh House cheese and butter were weighed before they could be sold.", "In der Waage wurden Käse und Butter gewogen, bevor sie verkauft werden durften."),
            ("De grote balans hangt er nog; op donderdag weegt de waagmeester bezoekers voor de grap.", "The great balance still hangs there; on Thursdays the weigh master weighs visitors for fun.", "Die große Waage hängt noch dort; donnerstags wiegt der Waagmeister Besucher zum Spaß."),
            ("Bouwjaar: 1654", "Built: 1654", "Baujahr: 1654")),
        P("vismarkt", Subject.Square, ("De Vismarkt", "The Fish Market", "Der Fischmarkt"),
            ("Aan de Vismarkt legden de vissers uit het rivierengebied hun zalm en paling aan wal.", "At the Fish Market the fishermen of the river country landed their salmon and eel.", "Am Fischmarkt brachten die Fischer aus dem Flussgebiet ihren Lachs und Aal an Land."),
            ("De stenen vistafels uit 1770 staan er nog en dienen nu als terrasbank.", "The stone fish tables of 1770 are still there and now serve as terrace benches.", "Die steinernen Fischtische von 1770 stehen noch und dienen heute als Terrassenbänke."),
            ("Vistafels: 1770", "Fish tables: 1770", "Fischtische: 1770")),
        P("bisschopshof", Subject.Park, ("Het Bisschopshof", "The Bishop's Garden", "Der Bischofsgarten"),
            ("Achter een poortje ligt de verborgen tuin van de bisschop, met kruiden en een eeuwenoude moerbeiboom.", "Behind a small gate lies the hidden garden of the bishop, with herbs and an ancient mulberry tree.", "Hinter einem kleinen Tor liegt der verborgene Garten des Bischofs, mit Kräutern und einem uralten Maulbeerbaum."),
            ("Kom in de stilte even op adem; de tuin is vrij toegankelijk.", "Catch your breath in the quiet; the garden is free to enter.", "Kommen Sie in der Stille zu Atem; der Garten ist frei zugänglich."),
            ("Open: dagelijks 9.00–17.00 uur", "Open: daily 9 am–5 pm", "Geöffnet: täglich 9–17 Uhr")),
        P("brink", Subject.Square, ("De Brink", "The Brink", "Der Brink"),
            ("De Brink was het dorpsplein van de boeren die hun vee de stad in dreven.", "The Brink was the green where farmers gathered before driving their cattle into town.", "Der Brink war der Dorfplatz der Bauern, die ihr Vieh in die Stadt trieben."),
            ("Onder de lindebomen wordt elk voorjaar de paardenmarkt gehouden.", "Every spring the horse fair is held under the lime trees.", "Unter den Linden findet jedes Frühjahr der Pferdemarkt statt."),
            ("Paardenmarkt: eerste dinsdag van april", "Horse fair: first Tuesday of April", "Pferdemarkt: erster Dienstag im April")),
        P("molen", Subject.Windmill, ("Molen De Reiger", "De Reiger Windmill", "Mühle De Reiger"),
            ("Molen De Reiger staat op een oud bolwerk en maalt nog altijd graan voor de bakkers van de stad.", "De Reiger windmill stands on an old bastion and still grinds grain for the town's bakers.", "Die Mühle De Reiger steht auf einer alten Bastion und mahlt noch immer Korn für die Bäcker der Stadt."),
            ("Op zaterdag laat de molenaar je de kap en het gaande werk zien.", "On Saturdays the miller shows you the cap and the machinery.", "Samstags zeigt der Müller Ihnen die Kappe und das Mahlwerk."),
            ("Vlucht: 23&nbsp;m", "Sail span: 23&nbsp;m", "Flügelspannweite: 23&nbsp;m")),
        P("stadspark", Subject.Park, ("Het Stadspark", "The Town Park", "Der Stadtpark"),
            ("Het Stadspark werd in 1880 aangelegd op de plek van de oude vestingwallen, met een slingerende vijver.", "The Town Park was laid out in 1880 on the site of the old ramparts, with a winding pond.", "Der Stadtpark wurde 1880 an der Stelle der alten Festungswälle angelegt, mit einem geschwungenen Teich."),
            ("Bij de vijver broedt elk jaar een blauwe reiger, de vogel die in het stadswapen staat.", "Every year a grey heron nests by the pond: the bird on the town's coat of arms.", "Am Teich brütet jedes Jahr ein Graureiher, der Vogel im Stadtwappen."),
            ("Aangelegd: 1880", "Laid out: 1880", "Angelegt: 1880")),
        P("algemene-begraafplaats", Subject.Cemetery, ("De Algemene Begraafplaats", "The Old Cemetery", "Der Alte Friedhof"),
            ("Op de begraafplaats uit 1829 liggen de molenaars, schippers en burgemeesters van Reigersmonde.", "The millers, skippers and mayors of Reigersmonde lie in the cemetery of 1829.", "Auf dem Friedhof von 1829 liegen die Müller, Schiffer und Bürgermeister von Reigersmonde."),
            ("Zoek het graf met de stenen reiger: daar ligt de beeldhouwer van het standbeeld op de Markt.", "Look for the grave with the stone heron: the sculptor of the statue on the square lies there.", "Suchen Sie das Grab mit dem steinernen Reiher: Dort liegt der Bildhauer der Statue auf dem Markt."),
            ("Sinds: 1829", "Since: 1829", "Seit: 1829")),
        P("rijnbrug", Subject.Bridge, ("De Rijnbrug", "The Rhine Bridge", "Die Rheinbrücke"),
            ("De Rijnbrug verving in 1936 het pontveer dat eeuwenlang de enige verbinding met de overkant was.", "In 1936 the Rhine Bridge replaced the ferry that for centuries was the only link with the far bank.", "Die Rheinbrücke ersetzte 1936 die Fähre, die jahrhundertelang die einzige Verbindung zum anderen Ufer war."),
            ("Vanaf het midden zie je de hele stad, met de toren van de Grote Kerk boven de daken.", "From the middle you see the whole town, with the Great Church tower above the roofs.", "Von der Mitte aus sehen Sie die ganze Stadt, mit dem Turm der Großen Kirche über den Dächern."),
            ("Lengte: 310&nbsp;m", "Length: 310&nbsp;m", "Länge: 310&nbsp;m")),
        P("rijnkade", Subject.River, ("De Rijnkade", "The Rhine Quay", "Der Rheinkai"),
            ("Aan de Rijnkade meerden vroeger de vrachtschepen aan die hout, turf en wijn naar de stad brachten.", "Cargo ships bringing timber, peat and wine to the town used to moor at the Rhine Quay.", "Am Rheinkai legten früher die Frachtschiffe an, die Holz, Torf und Wein in die Stadt brachten."),
            ("Nu is het een promenade met bankjes, waar je de rivier langzaam ziet voorbijstromen.", "Today it is a promenade with benches where you watch the river flow slowly by.", "Heute ist er eine Promenade mit Bänken, an der der Fluss langsam vorbeiströmt."),
            ("Hoogste waterstand: 1926", "Highest flood: 1926", "Höchster Wasserstand: 1926")),
        P("gulden-reiger", Subject.Facade, ("Huis De Gulden Reiger", "The Golden Heron House", "Haus De Gulden Reiger"),
            ("Dit koopmanshuis met trapgevel uit 1617 draagt een vergulde reiger in de gevelsteen.", "This merchant's house with a stepped gable of 1617 has a gilded heron in its gable stone.", "Dieses Kaufmannshaus mit Treppengiebel von 1617 trägt einen vergoldeten Reiher im Giebelstein."),
            ("De eerste eigenaar handelde in Rijnwijn en werd de rijkste man van de stad.", "Its first owner traded in Rhine wine and became the richest man in town.", "Sein erster Besitzer handelte mit Rheinwein und wurde der reichste Mann der Stadt."),
            ("Gevelsteen: 1617", "Gable stone: 1617", "Giebelstein: 1617")),
        P("vergulde-vijzel", Subject.Facade, ("Apotheek De Vergulde Vijzel", "The Gilded Mortar Pharmacy", "Apotheke De Vergulde Vijzel"),
            ("Boven de deur van deze oude apotheek hangt nog de vergulde vijzel waarin kruiden werden gestampt.", "Above the door of this old pharmacy hangs the gilded mortar in which herbs were ground.", "Über der Tür dieser alten Apotheke hängt noch der vergoldete Mörser, in dem Kräuter zerstoßen wurden."),
            ("Binnen staan de originele porseleinen potten met Latijnse namen.", "Inside stand the original porcelain jars with Latin names.", "Drinnen stehen die originalen Porzellantöpfe mit lateinischen Namen."),
            ("Apotheek sinds: 1702", "Pharmacy since: 1702", "Apotheke seit: 1702")),
        P("drie-haringen", Subject.Facade, ("Brouwerij De Drie Haringen", "The Three Herrings Brewery", "Brauerei De Drie Haringen"),
            ("In deze halsgevel werd van 1688 tot 1911 bier gebrouwen met water uit de gracht.", "Beer was brewed behind this neck gable from 1688 to 1911, with water from the canal.", "Hinter diesem Halsgiebel wurde von 1688 bis 1911 Bier mit Wasser aus der Gracht gebraut."),
            ("De drie haringen in de gevel herinneren aan de vissers die hier hun dorst kwamen lessen.", "The three herrings on the façade recall the fishermen who came here to quench their thirst.", "Die drei Heringe an der Fassade erinnern an die Fischer, die hier ihren Durst löschten."),
            ("Gebrouwen: 1688–1911", "Brewed: 1688–1911", "Gebraut: 1688–1911")),
        P("weeshuis", Subject.Facade, ("Het Weeshuis", "The Orphanage", "Das Waisenhaus"),
            ("Achter de poort van het Weeshuis woonden ooit zestig kinderen in rood-zwarte kleding.", "Behind the orphanage gate once lived sixty children dressed in red and black.", "Hinter dem Tor des Waisenhauses lebten einst sechzig Kinder in roter und schwarzer Kleidung."),
            ("Boven de ingang staat een gedicht dat voorbijgangers om een gift vraagt.", "Above the entrance a poem asks passers-by for a gift.", "Über dem Eingang bittet ein Gedicht die Vorübergehenden um eine Gabe."),
            ("Gesticht: 1571", "Founded: 1571", "Gegründet: 1571")),
        P("lakenhal", Subject.Facade, ("De Lakenhal", "The Cloth Hall", "Die Tuchhalle"),
            ("In de Lakenhal keurden de waardijns het laken van de wevers voordat het de stad uit mocht.", "In the Cloth Hall inspectors approved the weavers' cloth before it could leave town.", "In der Tuchhalle prüften die Tuchschauer das Tuch der Weber, bevor es die Stadt verlassen durfte."),
            ("Nu is hier het stadsarchief, met kaarten van Reigersmonde uit vijf eeuwen.", "Today it houses the town archive, with maps of Reigersmonde from five centuries.", "Heute ist hier das Stadtarchiv, mit Karten von Reigersmonde aus fünf Jahrhunderten."),
            ("Bouwjaar: 1640", "Built: 1640", "Baujahr: 1640")),
        P("hofje", Subject.Facade, ("Hofje van Mechteld", "Mechteld's Almshouses", "Hofje van Mechteld"),
            ("Weduwe Mechteld liet in 1605 twaalf huisjes rond een binnentuin bouwen voor alleenstaande vrouwen.", "In 1605 the widow Mechteld had twelve little houses built around a courtyard for single women.", "Die Witwe Mechteld ließ 1605 zwölf Häuschen um einen Innenhof für alleinstehende Frauen bauen."),
            ("Wees stil in het hofje: er wonen nog steeds mensen.", "Please be quiet in the courtyard: people still live here.", "Bitte seien Sie im Hof leise: Hier wohnen noch immer Menschen."),
            ("Huisjes: 12", "Houses: 12", "Häuschen: 12")),
        P("klooster", Subject.Church, ("Sint-Agnietenklooster", "St Agnes Convent", "St.-Agnes-Kloster"),
            ("Van het klooster uit 1420 zijn de kapel en een deel van de kloostergang bewaard.", "Of the convent of 1420 the chapel and part of the cloister remain.", "Vom Kloster aus dem Jahr 1420 sind die Kapelle und ein Teil des Kreuzgangs erhalten."),
            ("De zusters bakten hier koekjes die nog steeds naar hun recept worden gemaakt.", "The sisters baked biscuits here that are still made to their recipe.", "Die Schwestern backten hier Kekse, die noch heute nach ihrem Rezept hergestellt werden."),
            ("Gesticht: 1420", "Founded: 1420", "Gegründet: 1420")),
        P("lombard", Subject.Facade, ("De Oude Lombard", "The Old Pawnshop", "Das Alte Leihhaus"),
            ("In de Lombard konden burgers tegen rente geld lenen op hun zilver en zondagse kleren.", "In the pawnshop citizens could borrow money against their silver and Sunday clothes.", "Im Leihhaus konnten Bürger gegen Zins Geld auf ihr Silber und ihre Sonntagskleider leihen."),
            ("Het zware ijzeren hek voor de ramen is nog origineel.", "The heavy iron grille in front of the windows is still original.", "Das schwere Eisengitter vor den Fenstern ist noch original."),
            ("Bouwjaar: 1614", "Built: 1614", "Baujahr: 1614")),
        P("gouden-leeuw", Subject.Facade, ("Stadsherberg De Gouden Leeuw", "The Golden Lion Inn", "Stadtherberge De Gouden Leeuw"),
            ("Reizigers die te laat waren voor de stadspoort overnachtten in De Gouden Leeuw.", "Travellers who came too late for the town gate spent the night at the Golden Lion.", "Reisende, die das Stadttor zu spät erreichten, übernachteten im Goldenen Löwen."),
            ("In de gelagkamer hangt nog de prijslijst van 1790: een bed kostte twee stuivers.", "The price list of 1790 still hangs in the taproom: a bed cost two stivers.", "In der Gaststube hängt noch die Preisliste von 1790: Ein Bett kostete zwei Stüber."),
            ("Herberg sinds: 1723", "Inn since: 1723", "Herberge seit: 1723")),
        P("tolhuis", Subject.Facade, ("Het Tolhuis", "The Toll House", "Das Zollhaus"),
            ("Elk schip dat de stad aandeed, betaalde hier tol aan de tollenaar van de graaf.", "Every ship calling at the town paid its toll here to the count's toll collector.", "Jedes Schiff, das die Stadt anlief, zahlte hier Zoll an den Zöllner des Grafen."),
            ("Aan de waterkant zie je nog de ijzeren ring waaraan de schepen werden vastgelegd.", "At the waterside you can still see the iron ring the ships were tied to.", "Am Ufer sehen Sie noch den Eisenring, an dem die Schiffe festgemacht wurden."),
            ("Tol geheven tot: 1867", "Toll levied until: 1867", "Zoll erhoben bis: 1867")),
        P("ketelhuis", Subject.Facade, ("Het Ketelhuis", "The Boiler House", "Das Kesselhaus"),
            ("Het Ketelhuis leverde vanaf 1903 stoom aan de zuivelfabriek aan de rivier.", "From 1903 the Boiler House supplied steam to the dairy factory on the river.", "Das Kesselhaus lieferte ab 1903 Dampf an die Molkerei am Fluss."),
            ("De schoorsteen is gebleven; binnen is nu een café met een terras aan het water.", "The chimney remains; inside is now a café with a terrace on the water.", "Der Schornstein ist geblieben; drinnen ist heute ein Café mit Terrasse am Wasser."),
            ("Bouwjaar: 1903", "Built: 1903", "Baujahr: 1903")),
    ];

    /// <summary>
    /// Walks the table from the start and compares keys exactly, including case: "markt" finds the
    /// Market Square, while "Markt" finds nothing. FirstOrDefault gives null when no entry matches,
    /// and the throw turns that into an exception that names the key, so a mistyped key stops the
    /// build at the lookup instead of causing a null reference somewhere later. A null key matches
    /// no entry either and ends in the same exception. Keys given to Bridge or Gate are not
    /// registered in the table, so looking one up here fails unless an entry happens to have the
    /// same key.
    /// </summary>
    public static PlaceInfo Get(string key) => All.FirstOrDefault(p => p.Key == key) ?? throw new KeyNotFoundException($"No place texts for '{key}'");

    /// <summary>Texts for a canal bridge named after its street.</summary>
    public static PlaceInfo Bridge(string key, string street, int index)
    {
        // Keeps the last word of the street name, so that "Korte Molenstraat" leaves "Molenstraat"
        // and a name of one word stays whole. The split is on single spaces and keeps empty parts.
        // A street that is empty or ends in a space therefore gives an empty last word, and the
        // next statement then fails when it reads the first character, so callers have to pass a
        // trimmed name with at least one word. Two streets that share their last word, such as
        // "Korte Molenstraat" and "Lange Molenstraat", get the same bridge name; it is the key
        // that tells them apart.
        var name = street.Split(' ')[^1];
        // Raises the first letter and leaves the rest as it is, then adds the Dutch word for
        // bridge: "molenstraat" becomes "M" + "olenstraat" + "brug", which is "Molenstraatbrug".
        // The capital matters because the name serves as a title and as a proper name in the
        // middle of a sentence. The invariant form keeps the result independent of the machine's
        // culture; under Turkish rules, for example, an "i" would become a dotted capital. For a
        // word of one letter the slice is empty and not an error, so "a" gives "Abrug".
        var bridge = char.ToUpperInvariant(name[0]) + name[1..] + "brug";
        // Derives a building year from the index so that bridges with different indexes show
        // different years, and the same index gives the same year in each build. Index 0 gives
        // 1680, index 1 gives 1703 and index 8 gives 1680 + 8 * 23 = 1864. The index is not
        // checked: a negative one gives a year before 1680, and a large one soon runs past the
        // present, so callers should count up from a small number. Passing the bridges in another
        // order changes the year shown for each of them.
        var built = 1680 + index * 23;
        // The arguments follow the order of P: name, intro, more and fact. The Dutch name goes
        // through Texts.Same because it is a proper name, and the same string is put into each
        // intro, so title and sentence agree in all three languages. The word for nine in the
        // intro is fixed text and doesn't follow from the index or from the number of calls; if
        // the town gets more or fewer canal bridges, all three sentences need changing by hand.
        // The more text is the same for each bridge, so name and year are what set them apart.
        return new PlaceInfo(key, Subject.Bridge, Texts.Same(bridge),
            new($"De {bridge} is een van de negen bruggen over de Stadsgracht, gemetseld in rode baksteen.", $"The {bridge} is one of the nine bridges over the town canal, built in red brick.", $"Die {bridge} ist eine der neun Brücken über die Stadtgracht, aus rotem Backstein gemauert."),
            new("Kijk over de leuning: in het water zwemmen vaak meerkoeten en een enkele reiger.", "Look over the railing: coots and the odd heron often swim in the water.", "Schauen Sie über das Geländer: Im Wasser schwimmen oft Blässhühner und ab und zu ein Reiher."),
            new($"Gebouwd: {built}", $"Built: {built}", $"Gebaut: {built}"));
    }

    /// <summary>Texts for a town gate on the Singel.</summary>
    public static PlaceInfo Gate(string key, string gate, int index)
    {
        // Works like the year of a bridge but with its own start and step, which puts the gates
        // some centuries earlier: index 0 gives 1380, index 1 gives 1397 and index 3 gives 1380 +
        // 3 * 17 = 1431. The two series are independent, so a gate and a bridge may use the same
        // index. Within the gates a repeated index gives a repeated year, and there is no check on
        // the range. The year appears in the fact text below and nowhere else in this method, so
        // changing the formula leaves the intro and more texts untouched.
        var built = 1380 + index * 17;
        // Unlike a street in Bridge, the gate name is used exactly as passed: it is not split,
        // capitalised or given an ending, so the caller has to supply the full name as it should
        // appear. An empty name raises no error in the sentences here and would simply leave a gap
        // in them. The German sentence puts "Das Tor" before the name, so it reads correctly
        // whatever the gender of the Dutch name. Subject.Gate occurs in no entry of the table,
        // which makes this method the one place in the catalogue where that subject is assigned.
        return new PlaceInfo(key, Subject.Gate, Texts.Same(gate),
            new($"De {gate} was een van de stadspoorten die 's avonds op slot gingen.", $"The {gate} was one of the town gates that were locked every evening.", $"Das Tor {gate} war eines der Stadttore, die jeden Abend verschlossen wurden."),
            new("Van de poort zijn de fundamenten in het plaveisel aangegeven met witte stenen.", "The foundations of the gate are marked in the paving with white stones.", "Die Fundamente des Tors sind im Pflaster mit weißen Steinen markiert."),
            new($"Gebouwd: {built}", $"Built: {built}", $"Gebaut: {built}"));
    }
}
