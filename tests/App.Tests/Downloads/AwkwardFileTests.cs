/*
 * Drives storage jobs through the fixture, then compares the cache file, the log and the files
 * left on disk. m_Fixture.StrayFiles() lists stored files too, as relative paths, so an exact
 * match proves both that the file is in place and that no temporary file remains. The last two
 * tests run no job and look at the temporary files themselves: the sweep at start-up and the form
 * of their names.
 */
using CityWalk.Engine.Logging;
using CityWalk.Engine.Net;
using Quillon.NetworkingToolkit.ApiManagement.Structs;
using Quillon.NetworkingToolkit.DownloadManagement.Jobs;
using Quillon.NetworkingToolkit.Misc;

namespace CityWalk.App.Tests.Downloads;

/// <summary>
/// Legal but awkward files end present after a download (names with ':', names at the file
/// system's length limit, empty objects, answers without a length); bodies cut short and names
/// the file system cannot store fail with a log line; leftovers of killed runs are swept.
/// </summary>
public sealed class AwkwardFileTests : ServedDownloadTests
{
    /// <summary>
    /// The extension takes 4 bytes, so this name is exactly MaxNameBytes long, the longest that
    /// must still work.
    /// </summary>
    private static readonly string s_LongestName = new string('n', Extensions.MaxNameBytes - 4) + ".jpg";

    /// <summary>
    /// Pairs a URL path with the file path it must become. Percent escapes are decoded once (%25f
    /// becomes %f) and a plus sign stays a plus. In the last pair each é takes two bytes in UTF-8,
    /// so 4 + (MaxNameBytes - 8) + 4 is exactly the limit in bytes, although the name has two
    /// characters fewer.
    /// </summary>
    public static TheoryData<string, string> AwkwardNames => new()
    {
        { "/f/100/media/10:30.jpg", "/f/100/media/10:30.jpg" },
        { "/f/100/media/File%3AMarkt.jpg", "/f/100/media/File:Markt.jpg" },
        { "/f/100/media/a+b=c&d~e%25f.jpg", "/f/100/media/a+b=c&d~e%f.jpg" },
        { "/f/100/media/" + s_LongestName, "/f/100/media/" + s_LongestName },
        { "/f/100/media/%C3%A9%C3%A9" + new string('x', Extensions.MaxNameBytes - 8) + ".jpg", "/f/100/media/éé" + new string('x', Extensions.MaxNameBytes - 8) + ".jpg" },
    };

    [Theory]
    [MemberData(nameof(AwkwardNames))]
    public void LegalButAwkwardNamesAreDownloadedIntoTheirCacheFile(string urlPath, string filePath)
    {
        var source = new UriWrapper(m_Server.Uri(urlPath), 0);
        var job = new StreamToStorageJob(m_Fixture.manager, [source], false, null, null);

        var batch = m_Fixture.Run([job], verified: true);

        Assert.True(batch.Single() == (true, false), string.Join("\n", m_Fixture.host.LogSink.messages));
        Assert.Equal(DownloadServer.Pattern(100), File.ReadAllBytes(m_Fixture.CacheFile(filePath).FullName));
        // Dropping the leading slash matters: Path.Combine takes a rooted second part as the whole
        // path and would ignore AppId.
        Assert.Equal([Path.Combine(DownloadFixture.AppId, filePath[1..].Replace('/', Path.DirectorySeparatorChar))], m_Fixture.StrayFiles());
    }

    [Fact]
    public void ANameLongerThanTheFileSystemStoresFailsItsJobWithALogLine()
    {
        // MaxNameBytes - 3 plus the 4 bytes of the extension is one byte over the limit.
        var tooLong = new string('n', Extensions.MaxNameBytes - 3) + ".jpg";
        var job = new StreamToStorageJob(m_Fixture.manager, [new UriWrapper(m_Server.Uri("/f/100/media/" + tooLong), 100)], false, null, null);

        var batch = m_Fixture.Run([job], verified: true);

        Assert.Equal((false, false), batch.Single());
        Assert.True(m_Fixture.host.LogSink.Contains("name limit", LogLevel.Error));
        Assert.Empty(m_Fixture.StrayFiles());
    }

    [Fact]
    public void AnEmptyObjectGetsItsFileAndItsResultCallback()
    {
        var job = m_Fixture.Files(false, ("/empty/e.txt", new UriWrapper(m_Server.Uri("/empty/e.txt"), 0)));
        var results = new List<bool>();
        job.ResultCallback = (_, ok) => results.Add(ok);

        var batch = m_Fixture.Run([job], verified: false, answer: true);

        Assert.Equal((true, false), batch.Single());
        Assert.Equal([true], results);
        // The object measures 0 bytes, so there is no download size to ask permission for, but the
        // GET is still sent and the empty file is made.
        Assert.Empty(batch.asked);
        Assert.Equal(0, new FileInfo(m_Fixture.CacheFile("/empty/e.txt").FullName).Length);
        Assert.Equal(1, m_Server.Count("GET", "/empty/e.txt"));
    }

    [Fact]
    public void ABodyWithoutLengthThatEndsBeforeTheMeasuredSizeIsAFailedTransfer()
    {
        // The size query reports 1000 bytes, but the body brings 400 and states no length. Its end
        // looks like a normal end, so the size measured earlier is what exposes the cut.
        var job = m_Fixture.Files(false, ("/cut/a.bin", new UriWrapper(m_Server.Uri("/short/1000/400/cut/a.bin"), 0)));

        var batch = m_Fixture.Run([job], verified: false, answer: true);

        Assert.Equal([1000L], batch.asked);
        Assert.Equal((false, false), batch.Single());
        Assert.Empty(m_Fixture.StrayFiles());
        Assert.False(m_Fixture.preferences.HasKey(m_Server.Url("/short/1000/400/cut/a.bin")));
        Assert.True(m_Fixture.host.LogSink.Contains("400 of 1000 bytes arrived", LogLevel.Error));
    }

    [Fact]
    public void ABodyWithoutLengthThatMatchesTheMeasuredSizeIsComplete()
    {
        // With both numbers equal, the missing length alone must not count as a failure.
        var job = m_Fixture.Files(false, ("/whole/a.bin", new UriWrapper(m_Server.Uri("/short/1000/1000/whole/a.bin"), 0)));

        var batch = m_Fixture.Run([job], verified: true);

        Assert.Equal((true, false), batch.Single());
        Assert.Equal(DownloadServer.Pattern(1000), File.ReadAllBytes(m_Fixture.CacheFile("/whole/a.bin").FullName));
    }

    [Fact]
    public void StartUpSweepRemovesOnlyStaleTemporaryDownloadFiles()
    {
        var folder = m_Fixture.CacheFile("/media/x").Directory!;
        folder.Create();
        var started = DateTime.UtcNow;
        string Write(string name, DateTime written)
        {
            var path = Path.Combine(folder.FullName, name);
            File.WriteAllText(path, "x");
            // Set after the write, because writing stamps the file with the current time.
            File.SetLastWriteTimeUtc(path, written);
            return path;
        }
        // Two name forms are swept: a dot and a GUID, or a dot, the target's name and a GUID, both
        // ending in .part.
        var staleNew = Write($".{Guid.NewGuid():N}.part", started.AddHours(-1));
        var staleOld = Write($".video.mp4.{Guid.NewGuid():N}.part", started.AddDays(-3));
        // Written after the start time, so it counts as a download of the current run and must
        // survive.
        var running = Write($".{Guid.NewGuid():N}.part", started.AddSeconds(1));
        // This name ends in .part and the next starts with a dot, but neither has the full form
        // with a GUID, so their age does not matter.
        var media = Write("notes.part", started.AddDays(-3));
        var hidden = Write(".settings", started.AddDays(-3));

        m_Fixture.environment.SweepStaleTemporaryFiles(started).Wait();

        Assert.False(File.Exists(staleNew));
        Assert.False(File.Exists(staleOld));
        Assert.True(File.Exists(running));
        Assert.True(File.Exists(media));
        Assert.True(File.Exists(hidden));
        Assert.True(m_Fixture.host.LogSink.Contains("Removed 2 stale temporary download files"));
    }

    [Fact]
    public void TemporaryNamesHaveAFixedLengthWhateverTheTarget()
    {
        var target = m_Fixture.CacheFile("/media/" + s_LongestName).FullName;

        var temporary = Path.GetFileName(TemporaryDownloadFile.For(target));

        // One dot, the 32 hex digits of a GUID and the 5 characters of .part make 38. A target
        // name at the length limit therefore cannot push its temporary name over it.
        Assert.Equal(38, temporary.Length);
        Assert.True(TemporaryDownloadFile.IsTemporaryName(temporary));
    }
}
