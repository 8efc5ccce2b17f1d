using CityWalk.Engine.Preferences;

/// <summary>
/// The answer store: every route-service answer, route line and translation file as text in the
/// preferences, under its URL in canonical absolute form. Writers and readers both go through
/// <see cref="Key"/>, so a URL built twice always finds the same entry.
/// </summary>
public sealed class AnswerStore
{
    public AnswerStore(Preferences preferences)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        this.preferences = preferences;
    }

    public Preferences preferences { get; }

    /// <summary>
    /// The canonical absolute form of an http(s) URL; any other text (a local path, a relative
    /// template) is its own key.
    /// </summary>
    public static string Key(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        return Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            ? uri.AbsoluteUri
            : url;
    }

    /// <summary>The stored text under a URL; empty text when nothing is stored.</summary>
    public string GetText(string url) => preferences.GetString(Key(url));

    /// <summary>The stored text under a URL decoded from its stored bytes (<see cref="Preferences.TryDecodeString{T}"/>); false when nothing is stored.</summary>
    public bool TryDecode<T>(string url, Func<ReadOnlySpan<byte>, T> decode, [System.Diagnostics.CodeAnalysis.MaybeNullWhen(false)] out T result) =>
        preferences.TryDecodeString(Key(url), decode, out result);

    /// <summary>The stored texts under several URLs decoded from their stored bytes, read together (<see cref="Preferences.DecodeStrings{T}"/>).</summary>
    public T?[] DecodeTexts<T>(IReadOnlyList<string> urls, Func<ReadOnlySpan<byte>, T> decode) =>
        preferences.DecodeStrings(urls.Select(Key).ToList(), decode);

    public bool Has(string url) => GetText(url).Length > 0;

    public void SetText(string url, string text) => preferences.SetString(Key(url), text);
}
