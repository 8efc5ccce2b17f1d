/*
 * Pins down how a download URL becomes a file under the application folder, and that a URL or a
 * caller's path leading outside is refused. The theories call the mapping directly, once for URLs
 * that yield a file and once for those that yield null with a logged reason. The facts then run
 * whole storage jobs to show that a refusal makes the job fail and leaves nothing on disk. No
 * download server is started here.
 */
using Quillon.NetworkingToolkit.ApiManagement.Structs;
using Quillon.NetworkingToolkit.DownloadManagement.Jobs;
using Quillon.NetworkingToolkit.Misc;

namespace CityWalk.App.Tests.Downloads;

/// <summary>The cache file of a URL, and the URLs whose paths would climb out of the data directory.</summary>
public sealed class LocalFileTests : IDisposable
{
    private readonly DownloadFixture m_Fixture = new();

    public void Dispose() => m_Fixture.Dispose();

    [Theory]
    [InlineData("http://example.org/uploads/image/12/church.jpg", "/uploads/image/12/church.jpg")]
    [InlineData("http://example.org/uploads/image/12/church.jpg?v=3#top", "/uploads/image/12/church.jpg")]
    [InlineData("https://other.host:8443/uploads/image/12/church.jpg", "/uploads/image/12/church.jpg")]
    [InlineData("http://example.org/media/kerk%20oost.mp3", "/media/kerk oost.mp3")]
    // The URL parser resolves dot segments, raw or encoded, before the path is seen; they stay inside.
    [InlineData("http://example.org/a/b/../c.png", "/a/c.png")]
    [InlineData("http://example.org/%2e%2e/%2e%2e/escaped.txt", "/escaped.txt")]
    [InlineData("http://example.org/a/%2E%2E/%2E%2E/%2E%2E/escaped.txt", "/escaped.txt")]
    [InlineData("http://example.org/%2fetc/escaped.txt", "/etc/escaped.txt")]
    [InlineData("http://example.org/caf%C3%A9/menu.png", "/café/menu.png")]
    // ':' names no drive on the device's file systems; the folder "C:" stays inside.
    [InlineData("http://example.org/C:/inside.txt", "/C:/inside.txt")]
    [InlineData("http://example.org/media/10:30.jpg", "/media/10:30.jpg")]
    public void MapsTheUnescapedPathUnderTheApplicationFolder(string url, string path)
    {
        var file = new Uri(url).ToLocalFile(m_Fixture.environment);

        // Compares full paths, so host, port, query and fragment must leave no trace in the file
        // name.
        Assert.Equal(m_Fixture.CacheFile(path).FullName, file!.FullName);
    }

    /// <summary>
    /// An encoded slash or backslash is not a separator to the URL parser, so these dot segments
    /// survive until the path is unescaped. For example, a/..%2f..%2f..%2fescaped.txt becomes
    /// a/../../../escaped.txt, which leaves a and then climbs two levels more. The last two URLs
    /// end in a slash and so name no file.
    /// </summary>
    [Theory]
    [InlineData("http://example.org/a/..%2f..%2f..%2fescaped.txt")]
    [InlineData("http://example.org/a/%2e%2e%2f%2e%2e%2f%2e%2e%2fescaped.txt")]
    [InlineData("http://example.org/a/..%5c..%5cescaped.txt")]
    [InlineData("http://example.org/%5cetc%5cescaped.txt")]
    [InlineData("http://example.org/a/C%3a%5cescaped.txt")]
    [InlineData("http://example.org/a/%00escaped.txt")]
    [InlineData("http://example.org/")]
    [InlineData("http://example.org/folder/")]
    public void RefusesPathsThatLeaveTheFolderOrNameNoFile(string url)
    {
        var uri = new Uri(url);

        Assert.Null(uri.ToLocalFile(m_Fixture.environment));
        Assert.True(m_Fixture.host.LogSink.Contains("Refused to map"));
        // The underlying method takes the directory and application id as plain arguments and
        // hands the reason back, whereas the extension method above logs the refusal.
        Assert.Null(Extensions.LocalFilePath(uri, m_Fixture.dataDirectory, DownloadFixture.AppId, out var reason));
        Assert.NotEmpty(reason);
    }

    [Fact]
    public void StorageJobCountsARefusedSourceAsAFailedFileAndWritesNothing()
    {
        // The climbing URL aims beside the data directory, so this is where a wrongly accepted
        // path would show up.
        var outside = Path.Combine(Path.GetDirectoryName(m_Fixture.dataDirectory)!, "escaped.txt");
        var job = new StreamToStorageJob(m_Fixture.manager,
            [new UriWrapper(new Uri("http://127.0.0.1:9/a/..%2f..%2f..%2fescaped.txt"), 10), new UriWrapper(new Uri("http://127.0.0.1:9/fine.txt"), 10)],
            true, null, null);
        var results = new List<bool>();
        job.ResultCallback = (_, ok) => results.Add(ok);

        var batch = m_Fixture.Run([job], verified: true);

        Assert.Equal((false, false), batch.Single());
        // The callback hears one false for the job as a whole, not one result per source.
        Assert.Equal([false], results);
        Assert.False(File.Exists(outside));
        Assert.Empty(m_Fixture.StrayFiles());
    }

    [Fact]
    public void StorageJobRefusesALocalFileOutsideTheDataDirectory()
    {
        // The random name rules out a leftover from another run, so finding the file afterwards
        // could only mean that the job wrote it.
        var outside = new FileInfo(Path.Combine(Path.GetTempPath(), "citywalk-outside-" + Guid.NewGuid().ToString("N")));
        // Here the caller supplies the target file, so the URL mapping does not choose the path
        // and the job has to check the target itself.
        var job = new StreamToStorageJob(m_Fixture.manager,
            new Dictionary<FileInfo, UriWrapper> { [outside] = new(new Uri("http://127.0.0.1:9/x.txt"), 10) }, true, null, null);

        // The size question would be answered with yes, so the failure cannot be put down to a
        // declined download.
        var batch = m_Fixture.Run([job], verified: false, answer: true);

        Assert.Equal((false, false), batch.Single());
        Assert.False(outside.Exists);
        Assert.True(m_Fixture.host.LogSink.Contains("outside the data directory"));
    }
}
