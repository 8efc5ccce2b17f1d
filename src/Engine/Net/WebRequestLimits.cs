using CityWalk.Engine.Application;

namespace CityWalk.Engine.Net;

/// <summary>
/// The bounds every request runs under, so no answer, however hostile, holds a run or its memory
/// for long: connections per server, a timeout per kind of request and the size of an answer
/// kept in memory. Read from the "Network" settings; the defaults suit a phone on a mobile link.
/// </summary>
public sealed class WebRequestLimits
{
    public const string SettingsSection = "Network";

    /// <summary>The defaults, as documented on each limit.</summary>
    public static readonly WebRequestLimits Default = new();

    /// <summary>
    /// Connections open at once to one server (scheme, host and port); further requests wait
    /// their turn before their timeout starts. 16 keeps a batch of hundreds of files moving
    /// without exhausting the process's file descriptors or the server's patience.
    /// </summary>
    public int maxConnectionsPerServer { get; init; } = 16;

    /// <summary>
    /// Seconds an answer (<see cref="WebRequestKind.Answer"/>) may take as a whole, from sending to
    /// its last byte. Service answers are kilobytes; 60 s still brings a few megabytes over a slow
    /// mobile link.
    /// </summary>
    public double answerTimeoutSeconds { get; init; } = 60;

    /// <summary>
    /// Seconds a file download may go without receiving a byte (waiting for the answer included).
    /// Files can be large, so their whole time is not bounded; a stall is.
    /// </summary>
    public double fileTimeoutSeconds { get; init; } = 30;

    /// <summary>
    /// Seconds a bundle download may go without receiving a byte. Bundles are the largest objects
    /// and come from a storage bucket, whose first byte of a large object may take longer.
    /// </summary>
    public double bundleTimeoutSeconds { get; init; } = 60;

    /// <summary>
    /// Bytes an answer kept in memory may have. The largest real answers (a town's POIs with their
    /// HTML texts, translation files) are a few megabytes; 32 MiB leaves room without letting a
    /// hostile answer take the phone's memory.
    /// </summary>
    public long maxAnswerBytes { get; init; } = 32L * 1024 * 1024;

    /// <summary>The limits from the "Network" settings (MaxConnectionsPerServer, AnswerTimeoutSeconds, …), defaults where absent.</summary>
    /// <exception cref="FormatException">A setting is not a number, or not above 0.</exception>
    public static WebRequestLimits FromSettings(AppSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var d = Default;
        return new WebRequestLimits
        {
            maxConnectionsPerServer = (int)Positive(settings, "MaxConnectionsPerServer", settings.GetInt(Key("MaxConnectionsPerServer"), d.maxConnectionsPerServer)),
            answerTimeoutSeconds = Positive(settings, "AnswerTimeoutSeconds", settings.GetDouble(Key("AnswerTimeoutSeconds"), d.answerTimeoutSeconds)),
            fileTimeoutSeconds = Positive(settings, "FileTimeoutSeconds", settings.GetDouble(Key("FileTimeoutSeconds"), d.fileTimeoutSeconds)),
            bundleTimeoutSeconds = Positive(settings, "BundleTimeoutSeconds", settings.GetDouble(Key("BundleTimeoutSeconds"), d.bundleTimeoutSeconds)),
            maxAnswerBytes = (long)Positive(settings, "MaxAnswerBytes", settings.GetDouble(Key("MaxAnswerBytes"), d.maxAnswerBytes)),
        };
    }

    /// <summary>The timeout of a kind: whole-transfer for answers, without-a-byte for files and bundles.</summary>
    public TimeSpan TimeoutOf(WebRequestKind kind) => TimeSpan.FromSeconds(kind switch
    {
        WebRequestKind.File => fileTimeoutSeconds,
        WebRequestKind.Bundle => bundleTimeoutSeconds,
        _ => answerTimeoutSeconds,
    });

    private static string Key(string name) => SettingsSection + ":" + name;

    private static double Positive(AppSettings settings, string name, double value) =>
        value > 0 && double.IsFinite(value)
            ? value
            : throw new FormatException($"The setting {Key(name)} must be above 0, not {settings[Key(name)]}.");
}
