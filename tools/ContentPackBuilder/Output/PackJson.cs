using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace CityWalk.ContentPackBuilder.Output;

/// <summary>JSON exactly as the pack commits it: two-space indent, "\n" line ends, keys in insertion order.</summary>
public static class PackJson
{
    private static readonly JsonWriterOptions Options = new()
    {
        Indented = true,
        IndentSize = 2,
        NewLine = "\n",
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static byte[] Serialize(JsonNode node)
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, Options)) node.WriteTo(writer);
        stream.WriteByte((byte)'\n');
        return stream.ToArray();
    }

    public static string SerializeText(JsonNode node) => Encoding.UTF8.GetString(Serialize(node));

    /// <summary>Degrees rounded to 7 decimals (about a centimetre), so records do not carry float noise.</summary>
    public static double Degrees(double value) => Math.Round(value, 7);
}
