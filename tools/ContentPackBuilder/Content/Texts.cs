/*
 * Holds one text in Dutch, English and German; the indexer falls back to Dutch for an unknown
 * locale code.
 */
namespace CityWalk.ContentPackBuilder.Content;

/// <summary>A text in the pack's three locales.</summary>
public sealed record Texts(string Nl, string En, string De)
{
    public string this[string locale] => locale switch { "en" => En, "de" => De, _ => Nl };

    public static readonly string[] Locales = ["nl", "en", "de"];

    public static Texts Same(string text) => new(text, text, text);
}
