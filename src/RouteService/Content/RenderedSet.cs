/*
 * Serializes each record of a set once per locale in the constructor, so Get only looks up
 * finished bytes. Render and Serialize can also be used on their own for records outside a set.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace CityWalk.RouteService.Content;

/// <summary>The records of one kind serialized per locale, with URLs made absolute.</summary>
internal sealed class RenderedSet
{
    /// <summary>
    /// Leaves characters such as é, &lt; and &amp; unescaped, so the output is meant for JSON
    /// answers and not for embedding in HTML.
    /// </summary>
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly Dictionary<int, Dictionary<string, byte[]>> m_Json = [];

    public RenderedSet(RecordSet set, UrlResolver urls)
    {
        Set = set;
        foreach (var entry in set.InOrder)
        {
            var byLocale = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            foreach (var (locale, record) in entry.ByLocale)
                byLocale[locale] = Serialize(Render(record, set.Shape, urls));
            m_Json[entry.Id] = byLocale;
        }
    }

    public RecordSet Set { get; }

    /// <summary>
    /// A locale without a record falls back to the first one rendered; an entry whose id is not in
    /// this set throws.
    /// </summary>
    public byte[] Get(PackEntry entry, string locale) =>
        m_Json[entry.Id].TryGetValue(locale, out var json) ? json : m_Json[entry.Id].First().Value;

    public static JsonObject Render(JsonObject normalized, RecordShape shape, UrlResolver urls)
    {
        var errors = new List<string>();
        // Runs the normalizer a second time just to apply the resolver; the input has already
        // passed, so an error here is a programming mistake and throws.
        var result = RecordNormalizer.Normalize(normalized, shape, shape.Name, urls, errors);
        if (errors.Count > 0)
            throw new InvalidOperationException($"A checked record failed to render: {errors[0]}");
        return result;
    }

    public static byte[] Serialize(JsonNode node)
    {
        using var stream = new MemoryStream();
        // The writer buffers, so it must be disposed before ToArray or the end of the JSON would
        // be missing.
        using (var writer = new Utf8JsonWriter(stream, WriterOptions))
            node.WriteTo(writer);
        return stream.ToArray();
    }
}
