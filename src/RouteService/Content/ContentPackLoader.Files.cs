/*
 * Fills the pack with what does not come from the record files keyed by numeric id. Each method
 * reads its source, reports faults through Error and carries on where it can, so one load lists
 * many problems; nothing is thrown for bad content here, since Load throws once the list is not
 * empty. Pack info must come first because the other steps depend on its locales. Route lines and
 * translations must be in the pack before any record is normalized, because ValidateUrl looks
 * references up in them.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using CityWalk.RouteService.Accounts;
using CityWalk.RouteService.Storage;

namespace CityWalk.RouteService.Content;

/// <summary>The pack's files beside the record files: pack info, accounts, lines, translations, buckets, project apps.</summary>
internal sealed partial class ContentPackLoader
{
    private void LoadPackInfo()
    {
        if (ReadJson("pack.json", required: true) is not JsonObject info)
        {
            // ReadJson has already reported a missing or malformed file. The list is still empty
            // only when the file parsed to something else, such as an array or a bare null, and
            // this method runs first, so the count can tell the two apart.
            if (m_Errors.Count == 0)
                Error("pack.json: expected an object");
            return;
        }
        if (info["format"] is not JsonValue format || !format.TryGetValue(out int version) || version != 1)
            Error("pack.json: format must be 1");
        var defaultLocale = info["default_locale"] is JsonValue d && d.TryGetValue(out string? dl) ? dl : null;
        // An entry that is not a string becomes null here, so the check below can report it with
        // the empty ones.
        var locales = info["locales"] is JsonArray array
            ? array.Select(l => l is JsonValue v && v.TryGetValue(out string? s) ? s : null).ToList()
            : null;
        if (string.IsNullOrEmpty(defaultLocale))
            Error("pack.json: default_locale is missing");
        if (locales is null || locales.Count == 0 || locales.Any(string.IsNullOrEmpty))
            Error("pack.json: locales must be a list of locale codes");
        else if (defaultLocale is not null && !locales.Contains(defaultLocale))
            Error("pack.json: locales must include default_locale");
        // Without both values there is nothing to store. The reason is already recorded, and Load
        // stops on it before it reads another file.
        if (defaultLocale is null || locales is null)
            return;
        m_Pack.DefaultLocale = defaultLocale;
        // ResolveLocale lower-cases what a client asks for before looking it up here, so the list
        // must be lower-case too; "EN" and "en" become one entry.
        m_Pack.Locales = locales.Select(l => l!.ToLowerInvariant()).Distinct().ToList();
    }

    private void LoadAccounts()
    {
        if (ReadJson("accounts.json", required: false) is not { } node)
            return;
        if (node["users"] is not JsonArray users)
        {
            Error("accounts.json: expected { \"users\": [ ... ] }");
            return;
        }
        var accounts = new List<SeedAccount>();
        // A faulty account is still added to the list, so later entries are compared with it and
        // its other faults are reported in the same run.
        for (var n = 0; n < users.Count; n++)
        {
            var where = $"accounts.json: users[{n}]";
            if (users[n] is not JsonObject user)
            {
                Error($"{where}: expected an object");
                continue;
            }
            foreach (var (key, _) in user)
            {
                // Unknown keys are refused so that a misspelt one, such as "e-mail", is reported
                // and not silently ignored.
                if (key is not ("userid" or "email" or "username" or "role" or "score" or "facebook"))
                    Error($"{where}: unknown key '{key}'");
            }
            // Zero stands for an absent or non-integer id, which the positive check below then
            // rejects.
            var id = user["userid"] is JsonValue idValue && idValue.TryGetValue(out int i) ? i : 0;
            var email = Text(user, "email");
            if (id <= 0)
                Error($"{where}: userid must be a positive integer");
            if (!AccountRules.IsValidEmail(email))
                Error($"{where}: email '{email}' is not an e-mail address");
            if (accounts.Any(a => a.UserId == id))
                Error($"{where}: userid {id} is used twice");
            if (accounts.Any(a => string.Equals(a.Email, email, StringComparison.OrdinalIgnoreCase)))
                Error($"{where}: email '{email}' is used twice");
            // Only a literal true sets the flag; an absent key, the text "true" or the number 1
            // gives false without an error.
            var facebook = user["facebook"] is JsonValue f && f.GetValueKind() == JsonValueKind.True;
            accounts.Add(new SeedAccount(id, email, Text(user, "username"), Text(user, "role"), Text(user, "score"), facebook));
        }
        m_Pack.Accounts = accounts;
    }

    /// <summary>
    /// An absent value and one that is not a string both give "", so username, role and score are
    /// optional and a wrong type there goes unreported.
    /// </summary>
    private static string Text(JsonObject obj, string key) =>
        obj[key] is JsonValue v && v.TryGetValue(out string? s) ? s : "";

    private void LoadRouteLines()
    {
        if (ReadJson("route_lines.json", required: false) is not { } node)
            return;
        if (node is not JsonObject lines)
        {
            Error("route_lines.json: expected an object keyed by route id");
            return;
        }
        var result = new Dictionary<int, IReadOnlyList<(double, double)>>();
        foreach (var (key, value) in lines)
        {
            var where = $"route_lines.json: {key}";
            if (!TryParseId(key, out var id))
            {
                Error($"{where}: the key must be a positive route id");
                continue;
            }
            if (value is not JsonArray points)
            {
                Error($"{where}: expected a list of [latitude, longitude] pairs");
                continue;
            }
            var list = new List<(double, double)>();
            foreach (var point in points)
            {
                // Latitude comes first: [52.37, 4.89] is taken, [100, 4.89] is refused because
                // latitude ends at 90, and a third number is refused by the count. The message
                // names no index, so several bad points in one line are listed once.
                if (point is JsonArray { Count: 2 } pair
                    && pair[0] is JsonValue lat && lat.TryGetValue(out double la)
                    && pair[1] is JsonValue lon && lon.TryGetValue(out double lo)
                    && la is >= -90 and <= 90 && lo is >= -180 and <= 180)
                    list.Add((la, lo));
                else
                    Error($"{where}: every point must be [latitude, longitude] in degrees");
            }
            result[id] = list;
        }
        m_Pack.RouteLines = result;
    }

    private void LoadTranslations()
    {
        var root = Path.Combine(m_Directory, "translations");
        var result = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        if (System.IO.Directory.Exists(root))
        {
            // Sorting makes the order of reported problems independent of the file system.
            foreach (var file in System.IO.Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                // The key must read the same on every platform and match how records refer to it,
                // so Windows separators become '/': "translations/1/nl.json".
                var relative = Path.GetRelativePath(m_Directory, file).Replace('\\', '/');
                var bytes = File.ReadAllBytes(file);
                try
                {
                    // Parsing only checks the content; the bytes are kept as read, including any
                    // comments. A number, a null or a nested object as a term's value rejects the
                    // whole file.
                    if (JsonNode.Parse(bytes, documentOptions: JsonOptions) is not JsonObject terms
                        || terms.Any(t => t.Value is not JsonValue v || v.GetValueKind() != JsonValueKind.String))
                        Error($"{relative}: expected a flat object of term -> text");
                    else
                        result[relative] = bytes;
                }
                catch (JsonException e)
                {
                    Error($"{relative}: not valid JSON ({e.Message})");
                }
            }
        }
        m_Pack.Translations = result;
    }

    private void LoadBuckets()
    {
        var root = m_Pack.BucketDirectory;
        if (!System.IO.Directory.Exists(root))
            return;
        var names = new List<string>();
        foreach (var dir in System.IO.Directory.EnumerateDirectories(root).Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(dir);
            // Validity is tested before the reserved names, so a folder gets one message at most,
            // and only names passing both checks reach BucketNames.
            if (!BucketName.IsValid(name))
                Error($"bucket/{name}: not a valid bucket name (3-63 lower-case letters, digits, '-', '.')");
            else if (ContentPack.ReservedNames.Contains(name))
                Error($"bucket/{name}: the name is reserved for a service path");
            else
                names.Add(name);
        }
        m_Pack.BucketNames = names;
    }

    private void LoadProjectApps()
    {
        const string relative = "project/apps.json";
        if (ReadJson(relative, required: false) is not { } node)
            return;
        if (node is not JsonObject apps)
        {
            Error($"{relative}: expected an object keyed by application identifier");
            return;
        }
        var resolver = new UrlResolver(ValidateUrl);
        var result = new Dictionary<string, JsonObject>(StringComparer.Ordinal);
        foreach (var (identifier, value) in apps)
        {
            var where = $"{relative}: {identifier}";
            // Allowed characters run from space (0x20) to '~' (0x7e), so control characters,
            // accented letters and an empty identifier are refused.
            if (identifier.Length == 0 || identifier.Any(c => c > 0x7e || c < 0x20))
                Error($"{where}: the identifier must be printable ASCII");
            // Normalize writes into its own list; passing each entry to Error drops repeats. The
            // record is stored even when faulty, which does no harm because Load then throws
            // instead of returning the pack.
            var errors = new List<string>();
            var record = RecordNormalizer.Normalize(value, Shapes.ProjectApp, where, resolver, errors);
            errors.ForEach(Error);
            result[identifier] = record;
        }
        m_Pack.ProjectApps = result;
    }
}
