/*
 * Checks that download stamps and record change times are compared as instants, so that the
 * machine's time zone cannot change what is fetched or counted as cached. A theory case first
 * switches the process to a zone away from UTC, then downloads a file from the local server and
 * asks a second job and the image cache check about the same URL. The two answers must be
 * opposites. A second theory covers the text forms that the stamp parser accepts. The zone is
 * process-wide state, so it is saved on construction and put back on disposal.
 */
using CityWalk.Engine.Logging;
using Quillon.NetworkingToolkit.ApiManagement.Structs;
using Quillon.NetworkingToolkit.DownloadManagement;
using Quillon.NetworkingToolkit.DownloadManagement.Jobs;

namespace CityWalk.App.Tests.Downloads;

/// <summary>
/// A file is fetched again exactly when its record changed after the download, and an image
/// counts as cached exactly when it did not, whatever the machine's time zone: run west and
/// east of UTC. The process time zone is switched, so these cases run alone.
/// </summary>
[Collection(TimeZoneSwitch.Name)]
public sealed class FreshnessTests : ServedDownloadTests, IDisposable
{
    /// <summary>
    /// Read when the test object is built, before a case switches the zone. Null means the variable
    /// was not set, and setting it back to null removes it again.
    /// </summary>
    private readonly string? m_Zone = Environment.GetEnvironmentVariable("TZ");

    /// <summary>
    /// Two hours is less than either zone's distance from UTC, so mixing up local and UTC time
    /// would flip a result. In Tokyo, nine hours ahead, a UTC stamp misread as local would land
    /// nine hours too early, and a change made two hours before the download would look newer than
    /// it.
    /// </summary>
    public static TheoryData<string, int> Cases => new()
    {
        { "America/Los_Angeles", -2 },
        { "America/Los_Angeles", 2 },
        { "Asia/Tokyo", -2 },
        { "Asia/Tokyo", 2 },
    };

    private static void UseZone(string? zone)
    {
        Environment.SetEnvironmentVariable("TZ", zone);
        // TimeZoneInfo keeps the local zone cached, so without this call the new TZ value could go
        // unnoticed.
        TimeZoneInfo.ClearCachedData();
    }

    void IDisposable.Dispose() => UseZone(m_Zone);

    [Theory]
    [MemberData(nameof(Cases))]
    public void AFileIsFetchedAgainExactlyWhenItsRecordChangedAfterItsDownload(string zone, int changedHoursAfterDownload)
    {
        UseZone(zone);
        // Guards the test itself: if the switch had no effect on a machine running in UTC, the
        // checks below would prove nothing about zones.
        Assert.NotEqual(TimeSpan.Zero, TimeZoneInfo.Local.GetUtcOffset(DateTime.UtcNow));
        var url = m_Server.Uri("/f/10/fresh/a.png");
        var first = new StreamToStorageJob(m_Fixture.manager, [new UriWrapper(url, "2020-01-01T00:00:00Z")], false, null, null);
        Assert.Equal((true, false), m_Fixture.Run([first], verified: true).Single());
        var downloaded = DownloadStamp.ParseStored(m_Fixture.preferences.GetString(url.AbsoluteUri), DateTimeKind.Utc);
        Assert.InRange(downloaded, DateTime.UtcNow.AddMinutes(-5), DateTime.UtcNow.AddMinutes(1));

        var changed = DateTime.UtcNow.AddHours(changedHoursAfterDownload).ToString("yyyy-MM-ddTHH:mm:ssZ");
        var again = new StreamToStorageJob(m_Fixture.manager, [new UriWrapper(url, changed)], false, null, null);
        var image = new TovoImage { url = url.AbsoluteUri, updated_at = changed };
        var cache = new DeviceContentCache(m_Fixture.environment, id => "", id => "", id => "");

        var changedAfterDownload = changedHoursAfterDownload > 0;
        // The second job is not run; the number of requests it would send already shows its
        // decision.
        Assert.Equal(changedAfterDownload ? 1 : 0, again.GetContentRequests().Count);
        Assert.Equal(!changedAfterDownload, image.isCached(cache));
    }

    [Theory]
    [InlineData("America/Los_Angeles")]
    [InlineData("Asia/Tokyo")]
    public void StampsStoredByEarlierVersionsAreReadInTheZoneTheyWereWrittenIn(string zone)
    {
        UseZone(zone);
        var instant = new DateTime(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
        var localText = instant.ToLocalTime().ToString(System.Globalization.CultureInfo.CurrentCulture);
        var utcText = instant.ToString(System.Globalization.CultureInfo.CurrentCulture);

        Assert.Equal(instant, DownloadStamp.ParseStored(localText, DateTimeKind.Local));
        Assert.Equal(instant, DownloadStamp.ParseStored(utcText, DateTimeKind.Utc));
        // Text made by Format gives the right instant even when the caller passes Local, so the
        // kind argument does not shift it.
        Assert.Equal(instant, DownloadStamp.ParseStored(DownloadStamp.Format(instant), DateTimeKind.Local));
        Assert.Equal(DateTime.MinValue, DownloadStamp.ParseStored("not a time", DateTimeKind.Utc));
        Assert.False(m_Fixture.host.LogSink.Contains("Refused", LogLevel.Error));
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class TimeZoneSwitch
{
    public const string Name = "time zone switch";
}
