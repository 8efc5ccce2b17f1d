/*
 * Supplies a settable time, so signatures that depend on the date can be repeated exactly.
 */
using System.Globalization;

namespace CityWalk.App.Tests.Signing;

/// <summary>A clock that stands still until moved.</summary>
public sealed class FixedClock(DateTimeOffset start) : TimeProvider
{
    public DateTimeOffset now { get; set; } = start;

    public override DateTimeOffset GetUtcNow() => now;

    /// <summary>
    /// Text without an offset is read as UTC, not local time.
    /// </summary>
    public static FixedClock At(string isoUtc) =>
        new(DateTimeOffset.Parse(isoUtc, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal));
}
