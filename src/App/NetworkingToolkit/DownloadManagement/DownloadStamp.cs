using System.Globalization;

namespace Quillon.NetworkingToolkit.DownloadManagement;

/// <summary>
/// The download times the jobs store and the change stamps of records, as instants in UTC, so a
/// freshness comparison never depends on the machine's time zone or culture. Stored times are
/// written in the round-trip form with "Z"; the culture texts earlier versions stored are still
/// read, in the time zone they were written in.
/// </summary>
public static class DownloadStamp
{
    /// <summary>The stored text of a download time.</summary>
    public static string Format(DateTime instant) =>
        (instant.Kind == DateTimeKind.Local ? instant.ToUniversalTime() : DateTime.SpecifyKind(instant, DateTimeKind.Utc))
            .ToString("o", CultureInfo.InvariantCulture);

    /// <summary>The stored text of the present moment.</summary>
    public static string Now() => Format(DateTime.UtcNow);

    /// <summary>
    /// A stored download time as an instant; <paramref name="legacyZone"/> says how a culture text
    /// without zone from an earlier version is read (the source key held UTC, the file key local
    /// time). Missing or unreadable text is the earliest time.
    /// </summary>
    public static DateTime ParseStored(string? text, DateTimeKind legacyZone)
    {
        if (string.IsNullOrEmpty(text))
        {
            return Earliest;
        }
        if (DateTime.TryParseExact(text, "o", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var instant)
            && instant.Kind == DateTimeKind.Utc)
        {
            return instant;
        }
        var assumed = legacyZone == DateTimeKind.Local ? DateTimeStyles.AssumeLocal : DateTimeStyles.AssumeUniversal;
        return DateTime.TryParse(text, CultureInfo.CurrentCulture, assumed | DateTimeStyles.AdjustToUniversal, out instant)
            ? instant
            : Earliest;
    }

    /// <summary>
    /// A record's change stamp ("2026-05-01T10:00:00Z") as an instant; a stamp without zone is UTC,
    /// as the route service writes them. False for text that is no date.
    /// </summary>
    public static bool TryParseRecord(string? text, out DateTime instant)
    {
        const DateTimeStyles styles = DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal;
        if (!string.IsNullOrWhiteSpace(text)
            && (DateTime.TryParse(text, CultureInfo.InvariantCulture, styles, out instant)
                || DateTime.TryParse(text, CultureInfo.CurrentCulture, styles, out instant)))
        {
            return true;
        }
        instant = Earliest;
        return false;
    }

    /// <summary>The earliest time, in UTC: what a missing stamp counts as.</summary>
    public static DateTime Earliest => DateTime.SpecifyKind(DateTime.MinValue, DateTimeKind.Utc);
}
