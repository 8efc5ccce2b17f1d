using System.Globalization;
using CityWalk.Engine.Logging;
using Microsoft.Extensions.Configuration;

namespace CityWalk.Engine.Application;

/// <summary>
/// The executable's settings: <c>appsettings.json</c> next to the executable, then environment
/// variables with the prefix <c>CITYWALK_</c> (<c>CITYWALK_RouteService__AccessToken</c> sets
/// <c>RouteService:AccessToken</c>), then the command line (<c>--Section:Key=value</c>,
/// <c>--Section:Key value</c>, or a short switch the executable maps); later sources win.
/// A switch with no value (<c>--editor</c>, <c>--headless</c>) reads as "true".
/// <para>
/// Secrets are settings like any other but are never to be printed: <see cref="DumpMasked"/> is
/// the one way to show settings, and it masks every value under a key or section that names a
/// secret, and the secrets in the query of any URL.
/// </para>
/// </summary>
public sealed class AppSettings
{
    public const string FileName = "appsettings.json";
    public const string EnvironmentPrefix = "CITYWALK_";
    public const string MaskedValue = "********";

    private static readonly string[] s_SecretWords =
        ["password", "passwd", "secret", "token", "apikey", "accesskey", "privatekey", "credential", "connectionstring"];

    private AppSettings(IConfiguration configuration) => this.configuration = configuration;

    public IConfiguration configuration { get; }

    public string? this[string key] => configuration[key];

    /// <param name="args">Command-line arguments after the command word.</param>
    /// <param name="switchMappings">Short switches (<c>--api-url</c>) to setting keys (<c>RouteService:BaseUrl</c>).</param>
    /// <param name="baseDirectory">Where <see cref="FileName"/> is looked for; the executable's folder by default.</param>
    public static AppSettings Load(IReadOnlyList<string> args, IReadOnlyDictionary<string, string>? switchMappings = null,
        string? baseDirectory = null)
    {
        ArgumentNullException.ThrowIfNull(args);
        var builder = new ConfigurationBuilder()
            .SetBasePath(baseDirectory ?? AppContext.BaseDirectory)
            .AddJsonFile(FileName, optional: true, reloadOnChange: false)
            .AddEnvironmentVariables(EnvironmentPrefix);
        var mappings = switchMappings?.ToDictionary(pair => pair.Key, pair => pair.Value, StringComparer.OrdinalIgnoreCase);
        builder.AddCommandLine(ExpandFlags(args), mappings);
        return new AppSettings(builder.Build());
    }

    /// <summary>Settings from fixed values, for tools and tests.</summary>
    public static AppSettings FromValues(IEnumerable<KeyValuePair<string, string?>> values) =>
        new(new ConfigurationBuilder().AddInMemoryCollection(values).Build());

    public string? GetString(string key, string? defaultValue = null) => configuration[key] ?? defaultValue;

    public int GetInt(string key, int defaultValue) =>
        Parse(key, defaultValue, text => int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture));

    public double GetDouble(string key, double defaultValue) =>
        Parse(key, defaultValue, text => double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture));

    public bool GetBool(string key, bool defaultValue) => Parse(key, defaultValue, bool.Parse);

    /// <summary>The section <paramref name="section"/> bound onto a new <typeparamref name="T"/> (defaults where absent).</summary>
    public T Bind<T>(string section) where T : new()
    {
        var value = new T();
        configuration.GetSection(section).Bind(value);
        return value;
    }

    /// <summary>
    /// Every setting as "key = value", sorted by key, with secret values replaced by
    /// <see cref="MaskedValue"/> and the secrets of URLs in the other values masked.
    /// </summary>
    public IReadOnlyList<string> DumpMasked() =>
        [.. configuration.AsEnumerable()
            .Where(pair => pair.Value is not null)
            .OrderBy(pair => pair.Key, StringComparer.OrdinalIgnoreCase)
            .Select(pair => $"{pair.Key} = {(IsSecretKey(pair.Key) ? MaskedValue : SecretMask.Mask(pair.Value!))}")];

    /// <summary>
    /// True when any segment of the key names a secret (password, token, secret key, …): a list
    /// of tokens ("AccessTokens:0") or a record of credentials ("Credentials:0:Region") is
    /// secret as a whole.
    /// </summary>
    public static bool IsSecretKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return key.Split(':').Select(segment => segment.Replace("_", "").Replace("-", ""))
            .Any(name => s_SecretWords.Any(word => name.Contains(word, StringComparison.OrdinalIgnoreCase)));
    }

    private T Parse<T>(string key, T defaultValue, Func<string, T> parse)
    {
        var text = configuration[key];
        if (string.IsNullOrWhiteSpace(text))
        {
            return defaultValue;
        }
        try
        {
            return parse(text.Trim());
        }
        catch (FormatException e)
        {
            var shown = IsSecretKey(key) ? MaskedValue : $"'{text}'";
            throw new FormatException($"The setting {key} has the value {shown}, which is not a valid {typeof(T).Name}.", e);
        }
        catch (OverflowException e)
        {
            throw new FormatException($"The setting {key} is out of range for {typeof(T).Name}.", e);
        }
    }

    // "--editor" with nothing after it, or followed by another switch, means "--editor=true".
    private static string[] ExpandFlags(IReadOnlyList<string> args)
    {
        var expanded = new List<string>(args.Count);
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            var isSwitch = arg.StartsWith("--", StringComparison.Ordinal) && arg.Length > 2 && !arg.Contains('=');
            var nextIsValue = i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal);
            if (isSwitch && !nextIsValue)
            {
                expanded.Add(arg + "=true");
                continue;
            }
            expanded.Add(arg);
        }
        return [.. expanded];
    }
}
