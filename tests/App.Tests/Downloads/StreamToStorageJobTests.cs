/*
 * Exercises the storage job from its decision to fetch through to the bytes, stamps and progress
 * it leaves behind. Tests either inspect the requests that a job would send or run it in a batch
 * and count what reached the server. The freshness decision rests on three things: the local file,
 * the download time stored in the preferences under the URL, and the change time carried by the
 * entry. State from one run therefore decides what the next one fetches.
 */
using System.Globalization;
using Quillon.NetworkingToolkit.ApiManagement.Structs;
using Quillon.NetworkingToolkit.DownloadManagement.Jobs;

namespace CityWalk.App.Tests.Downloads;

/// <summary>Which entries a storage job fetches (freshness, overwrite, duplicates) and what it records.</summary>
public sealed class StreamToStorageJobTests : ServedDownloadTests
{
    /// <summary>
    /// The stored times in the cases lie a full day to either side of this one, more than any time
    /// zone offset, so the outcome does not depend on the machine's zone.
    /// </summary>
    private static readonly DateTime s_Stamp = new(2026, 6, 1, 12, 0, 0);

    /// <summary>
    /// Without overwrite, a present file is left alone if its entry has no change time or if the
    /// stored download time is later than it. A missing or unreadable stored time counts as stale,
    /// so doubt leads to a fetch.
    /// </summary>
    public static TheoryData<string, bool, string?, bool, bool, bool> FreshnessCases => new()
    {
        // case, file present, stored download time (null: none), entry stamped, overwrite → fetched
        { "missing file", false, null, false, false, true },
        { "present, unstamped entry", true, null, false, false, false },
        { "present, stamped, never stored", true, null, true, false, true },
        { "present, stored before the stamp", true, "2026-05-31 12:00:00", true, false, true },
        { "present, stored after the stamp", true, "2026-06-02 12:00:00", true, false, false },
        { "present, stored text unreadable", true, "not a date", true, false, true },
        { "present, fresh, overwrite", true, "2026-06-02 12:00:00", true, true, true },
    };

    [Theory]
    [MemberData(nameof(FreshnessCases))]
    public void FreshnessRuleDecidesWhichFilesAreFetched(string name, bool present, string? stored, bool stamped,
        bool overwrite, bool fetched)
    {
        var url = m_Server.Url("/f/64/fresh/file.jpg");
        var file = m_Fixture.CacheFile("/fresh/file.jpg");
        if (present)
        {
            file.Directory!.Create();
            File.WriteAllText(file.FullName, "old");
        }
        if (stored is not null)
        {
            // The cases are written in a culture-neutral form, but stored stamps are in the
            // current culture's format, so a readable time is converted first. Unreadable text is
            // stored unchanged, since that is the case under test.
            var text = DateTime.TryParse(stored, CultureInfo.InvariantCulture, DateTimeStyles.None, out var time)
                ? time.ToString(CultureInfo.CurrentCulture)
                : stored;
            m_Fixture.preferences.SetString(url, text);
        }
        // An entry made from a size alone carries no change time; the one made from a date has no
        // size.
        var source = stamped ? new UriWrapper(new Uri(url), s_Stamp) : new UriWrapper(new Uri(url), 64);
        var job = m_Fixture.Files(overwrite, ("/fresh/file.jpg", source));

        var batch = m_Fixture.Run([job], verified: true);

        Assert.Equal((true, false), batch.Single());
        // A job that has nothing to fetch still succeeds, so only the server's count tells the two
        // outcomes apart. The case name is the failure message.
        Assert.True(fetched == (m_Server.Count("GET", "/f/64/fresh/file.jpg") == 1), name);
        Assert.Equal(fetched ? DownloadServer.Pattern(64) : "old"u8.ToArray(), File.ReadAllBytes(file.FullName));
        if (fetched)
        {
            // A fetch records two stamps: under the URL in UTC, and under the file's full path in
            // local time. The ranges leave room for a slow run.
            var downloaded = DateTime.Parse(m_Fixture.preferences.GetString(url), CultureInfo.CurrentCulture);
            Assert.InRange(downloaded, DateTime.UtcNow.AddMinutes(-5), DateTime.UtcNow.AddMinutes(1));
            var local = DateTime.Parse(m_Fixture.preferences.GetString(file.FullName), CultureInfo.CurrentCulture);
            Assert.InRange(local, DateTime.Now.AddMinutes(-5), DateTime.Now.AddMinutes(1));
        }
    }

    [Fact]
    public void SourceDateTextIsReadWithTheCurrentCultureOrLeftUnknown()
    {
        // Whole seconds, because the culture's default text drops fractions and the value would
        // not survive the round trip.
        var when = new DateTime(2026, 3, 4, 5, 6, 7);
        var uri = new Uri("http://example.org/a.jpg");

        Assert.Equal(when, new UriWrapper(uri, when.ToString(CultureInfo.CurrentCulture)).last_updated);
        Assert.Equal(DateTime.MinValue, new UriWrapper(uri, "gisteren").last_updated);
        Assert.Equal(DateTime.MinValue, new UriWrapper(uri, (string?)null).last_updated);
    }

    [Fact]
    public void StaleFileIsFetchedAgainAndThenCountsAsFresh()
    {
        var source = new UriWrapper(m_Server.Uri("/f/32/stale/a.png"), s_Stamp);
        Assert.Equal((true, false), m_Fixture.Run([m_Fixture.Files(false, ("/stale/a.png", source))], true).Single());
        // A new job with the same entry shares nothing with the first but the file and the stored
        // stamp, and those must be enough to skip the fetch.
        Assert.Equal((true, false), m_Fixture.Run([m_Fixture.Files(false, ("/stale/a.png", source))], true).Single());

        Assert.Equal(1, m_Server.Count("GET", "/f/32/stale/a.png"));
    }

    [Fact]
    public void EntriesForTheSameLocalFileAreFetchedOnceFirstWins()
    {
        var file = m_Fixture.CacheFile("/dup/shared.jpg");
        var job = new StreamToStorageJob(m_Fixture.manager, new Dictionary<FileInfo, UriWrapper>
        {
            [file] = new(m_Server.Uri("/f/10/dup/shared.jpg"), 10),
            [new FileInfo(file.FullName)] = new(m_Server.Uri("/f/20/dup/shared.jpg"), 20),
        }, false, null, null);

        Assert.Single(job.GetContentRequests());
        m_Fixture.Run([job], verified: true);
        Assert.Equal(10, new FileInfo(file.FullName).Length);
        Assert.Equal(0, m_Server.Count("GET", "/f/20/dup/shared.jpg"));
    }

    [Fact]
    public void OneUnknownSizeMeasuresEveryScheduledEntry()
    {
        // A size of 0 means unknown. One such entry makes this job measure both of its files, even
        // the one given as 100, while the job below knows its only size and sends no HEAD request.
        var known = m_Fixture.Files(false, ("/m/a.bin", new UriWrapper(m_Server.Uri("/f/100/m/a.bin"), 100)),
            ("/m/b.bin", new UriWrapper(m_Server.Uri("/f/50/m/b.bin"), 0)));
        var preset = m_Fixture.Files(false, ("/m/c.bin", new UriWrapper(m_Server.Uri("/f/70/m/c.bin"), 70)));

        Assert.Equal(2, known.GetHeadRequests().Count);
        Assert.Empty(preset.GetHeadRequests());
        var batch = m_Fixture.Run([known, preset], verified: false, answer: true);

        // The user is asked once for the batch as a whole: 100 + 50 measured plus 70 preset gives
        // 220 bytes.
        Assert.Equal([220L], batch.asked);
        Assert.Equal((true, false), batch.Single());
        Assert.Equal(2, m_Server.Total("HEAD"));
    }

    [Fact]
    public void ExtraHeadersGoToTheirRequestsNextToTheCommonOnes()
    {
        // The unknown size is needed here, as without it there would be no HEAD request to
        // inspect. The first header set goes to content requests and the second to size requests.
        var job = new StreamToStorageJob(m_Fixture.manager,
            new Dictionary<FileInfo, UriWrapper> { [m_Fixture.CacheFile("/hdr/a.bin")] = new(m_Server.Uri("/f/1/hdr/a.bin"), 0) },
            false, null, null, new Dictionary<string, string> { ["X-Content"] = "c" }, new Dictionary<string, string> { ["X-Size"] = "s" });

        var get = Assert.Single(job.GetContentRequests());
        var head = Assert.Single(job.GetHeadRequests());
        Assert.Equal("c", get.GetRequestHeader("X-Content"));
        Assert.Equal("no-cache", get.GetRequestHeader("Pragma"));
        Assert.Equal("s", head.GetRequestHeader("X-Size"));
        Assert.Null(head.GetRequestHeader("X-Content"));
    }

    [Fact]
    public void JobProgressRisesToOneHundred()
    {
        var percents = new List<int>();
        var job = new StreamToStorageJob(m_Fixture.manager,
            new Dictionary<FileInfo, UriWrapper> { [m_Fixture.CacheFile("/prog/big.bin")] = new(m_Server.Uri("/hold/prog/400000/400000/prog/big.bin"), 800000) },
            false, null, (_, percent) => percents.Add(percent));

        var batch = m_Fixture.Start([job], verified: true);
        // The server holds back the second 400000 of 800000 bytes, so the first percentage cannot
        // exceed 50. Releasing it before progress was seen could let the first report come later
        // than that.
        m_Fixture.Pump(() => percents.Count > 0 && batch.progress.Count > 0, "progress of the first half");
        m_Server.Release("prog", finish: true);
        m_Fixture.Pump(() => batch.completions.Count > 0, "the batch's completion");

        Assert.InRange(percents[0], 1, 50);
        Assert.Equal(100, job.lastKnownPercentage());
        // Equal to its own sorted, duplicate-free copy, so the percentages rise strictly and none
        // is reported twice.
        Assert.Equal(percents.Order().Distinct(), percents);
    }
}
