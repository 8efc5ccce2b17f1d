/*
 * Drives the app's download and upload jobs against an embedded bucket that verifies signatures. A
 * test starts the bucket, creates a DownloadFixture, hands its manager an identity and runs the
 * jobs as one batch. It then checks the batch result and compares the files with the demo pack or
 * with the bytes it uploaded. The identity has to be set before the run, as the failure tests show
 * by giving a wrong secret or none. Object keys are plain text, while download URLs carry them
 * escaped.
 */
using CityWalk.App.Tests.Downloads;
using CityWalk.Engine.Assets.Bundles;
using Quillon.NetworkingToolkit.ApiManagement.Structs;
using Quillon.NetworkingToolkit.DownloadManagement.Jobs;
using Quillon.NetworkingToolkit.DownloadManagement.Structs;

namespace CityWalk.App.Tests.Signing;

/// <summary>Signed downloads and uploads against the embedded bucket with signature checking on.</summary>
public class SignedBucketTests
{
    private const string Release = "releases/1/Android/";

    private static readonly string[] s_Files =
        [Release + "Android", "expansion/scanner/ReigersmondeTargets.xml", "expansion/scanner/ReigersmondeTargets.dat"];

    private static readonly string[] s_Bundles = ["nl.citywalk.app", "scanner_media"];

    /// <summary>
    /// Builds the two jobs of a project download: loose files to storage and asset bundles to the
    /// cache. With knownSizes false every size is passed as 0, which covers downloads whose length
    /// is not known beforehand.
    /// </summary>
    private static List<Job> ProjectJobs(DownloadFixture phone, SignedBucket bucket, bool knownSizes)
    {
        var files = s_Files.ToDictionary(
            key => phone.CacheFile("/" + key),
            key => new UriWrapper(bucket.ObjectUrl(key), knownSizes ? ObjectLength(key) : 0));
        // The hashes come from the manifest in the local pack, not from the download under test,
        // so the bundle job can be built before anything is fetched.
        var manifest = AssetBundleManifest.FromBundle(AssetBundle.LoadFromFile(PackObject(Release + "Android")));
        var bundles = s_Bundles.ToDictionary(
            name => new UriWrapper(bucket.ObjectUrl(Release + name), knownSizes ? ObjectLength(Release + name) : 0),
            name => manifest.GetAssetBundleHash(name));
        return
        [
            new StreamToStorageJob(phone.manager, files, overwrite: true, null, null),
            new AssetBundleJob(phone.manager, bundles, overwrite: false, downloadToDisk: false, null, null),
        ];
    }

    /// <summary>
    /// Maps a key to its source file: "expansion/scanner/x" becomes
    /// content/demo/bucket/citywalk-demo/expansion/scanner/x under the repository root.
    /// </summary>
    private static string PackObject(string key) =>
        Path.Combine(SignedBucket.DemoPack(), "bucket", SignedBucket.Bucket, key.Replace('/', Path.DirectorySeparatorChar));

    private static long ObjectLength(string key) => new FileInfo(PackObject(key)).Length;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Manifest_bundles_and_expansion_files_download_signed(bool knownSizes)
    {
        await using var bucket = await SignedBucket.StartAsync();
        using var phone = new DownloadFixture();
        phone.manager.m_AWSIdentity = bucket.Identity();

        var batch = phone.Run(ProjectJobs(phone, bucket, knownSizes), verified: true);

        // Single also requires that the run reported exactly one batch. The first item of the pair
        // is true here and false in the tests where transfers are refused.
        Assert.Equal((true, false), batch.Single());
        foreach (var key in s_Files)
        {
            Assert.Equal(File.ReadAllBytes(PackObject(key)), File.ReadAllBytes(phone.CacheFile("/" + key).FullName));
        }
        var manifest = AssetBundleManifest.FromBundle(AssetBundle.LoadFromFile(PackObject(Release + "Android")));
        // Bundles are looked up by name and hash, so a bundle cached under another version would
        // not pass.
        Assert.All(s_Bundles, name => Assert.True(phone.bundles.IsVersionCached(name, manifest.GetAssetBundleHash(name))));
    }

    [Fact]
    public async Task A_wrong_secret_fails_every_transfer_and_the_batch()
    {
        await using var bucket = await SignedBucket.StartAsync();
        using var phone = new DownloadFixture();
        phone.manager.m_AWSIdentity = bucket.Identity(secretOverride: "not-the-secret");

        var batch = phone.Run(ProjectJobs(phone, bucket, knownSizes: true), verified: true);

        Assert.Equal((false, false), batch.Single());
        // A refused transfer must not leave a file behind, such as one holding the error response.
        Assert.All(s_Files, key => Assert.False(phone.CacheFile("/" + key).Exists));
        Assert.True(phone.host.LogSink.Contains("403"));
    }

    [Fact]
    public async Task Without_credentials_the_signed_bucket_refuses()
    {
        await using var bucket = await SignedBucket.StartAsync();
        // No identity is assigned to the manager, so the requests run with whatever the fixture
        // starts with.
        using var phone = new DownloadFixture();

        var batch = phone.Run(ProjectJobs(phone, bucket, knownSizes: true), verified: true);

        Assert.Equal((false, false), batch.Single());
    }

    [Fact]
    public async Task An_upload_arrives_intact_and_reads_back_signed()
    {
        await using var bucket = await SignedBucket.StartAsync();
        using var phone = new DownloadFixture();
        phone.manager.m_AWSIdentity = bucket.Identity();
        var local = new FileInfo(Path.Combine(phone.dataDirectory, "selfie.bin"));
        var bytes = new byte[300_000];
        // The fixed seed gives the same 300,000 bytes on each run, so a failure can be repeated.
        new Random(7).NextBytes(bytes);
        File.WriteAllBytes(local.FullName, bytes);
        var results = new List<bool>();
        var progress = new List<int>();
        var upload = new PostFileJob(phone.manager, [new UploadDefinition(local, "uploads/run 1/selfie.bin")],
            (_, ok) => results.Add(ok), (_, percent) => progress.Add(percent));

        var batch = phone.Run([upload], verified: true);

        Assert.Equal((true, false), batch.Single());
        Assert.Equal([true], results);
        Assert.Equal(100, upload.lastKnownPercentage());
        // Sorting must change nothing, which means the percentage never went backwards; equal
        // neighbours are allowed.
        Assert.Equal(progress.Order(), progress);
        var back = phone.CacheFile("/back/selfie.bin");
        var download = new StreamToStorageJob(phone.manager,
            new Dictionary<FileInfo, UriWrapper> { [back] = new(bucket.ObjectUrl("uploads/run%201/selfie.bin"), bytes.Length) },
            overwrite: true, null, null);
        Assert.Equal((true, false), phone.Run([download], verified: true).Single());
        Assert.Equal(bytes, File.ReadAllBytes(back.FullName));
    }

    /// <summary>
    /// The keys mix characters that URI code tends to treat differently, such as a colon, plus,
    /// percent, brackets and non-ASCII letters, under both ways of addressing a bucket.
    /// </summary>
    public static TheoryData<string, string> AwkwardKeys() => new()
    {
        { "path", "uploads/10:30 plan.txt" },
        { "path", "uploads/a+b=c&d%e~f.txt" },
        { "path", "uploads/caf\u00e9 Zo\u00eb/\u00fcber.txt" },
        { "path", "uploads/!$'()*,;@[]^`{|}.txt" },
        { "virtual", "uploads/10:30 plan.txt" },
        { "virtual", "uploads/a+b=c&d%e~f \u00e9.txt" },
    };

    /// <summary>
    /// An upload of an awkward key arrives under that key and reads back signed: the bucket checks
    /// each signature over the path it received, so a path sent other than it was signed fails.
    /// Virtual-hosted requests go to "citywalk-demo.localhost", which the app's client resolves itself.
    /// </summary>
    [Theory]
    [MemberData(nameof(AwkwardKeys))]
    public async Task An_awkward_key_uploads_and_reads_back_signed(string addressing, string key)
    {
        await using var bucket = await SignedBucket.StartAsync(addressing);
        using var phone = new DownloadFixture();
        var identity = bucket.Identity();
        if (addressing == "virtual")
        {
            // Identity returns a new object on each call, so these changes stay within this test.
            // The port remains that of the running host.
            identity.m_EndpointHost = "localhost";
            identity.m_PathStyle = false;
        }
        phone.manager.m_AWSIdentity = identity;
        var local = new FileInfo(Path.Combine(phone.dataDirectory, "upload.bin"));
        var bytes = System.Text.Encoding.UTF8.GetBytes("object " + key);
        File.WriteAllBytes(local.FullName, bytes);

        var upload = phone.Run([new PostFileJob(phone.manager, [new UploadDefinition(local, key)], null, null)], verified: true);
        Assert.True(upload.Single() == (true, false), string.Join("\n", phone.host.LogSink.messages));

        // Each segment is escaped alone so the slashes survive as separators: "a+b=c&d%e~f.txt"
        // becomes "a%2Bb%3Dc%26d%25e~f.txt".
        var escaped = string.Join("/", key.Split('/').Select(Uri.EscapeDataString));
        var back = phone.CacheFile("/back/object.bin");
        var download = new StreamToStorageJob(phone.manager,
            new Dictionary<FileInfo, UriWrapper> { [back] = new(bucket.ObjectUrl(escaped), 0) }, overwrite: true, null, null);
        // The log is passed as the failure message, because the pair alone does not say why a
        // transfer was refused.
        Assert.True(phone.Run([download], verified: true).Single() == (true, false), string.Join("\n", phone.host.LogSink.messages));
        Assert.Equal(bytes, File.ReadAllBytes(back.FullName));
    }

    [Fact]
    public async Task An_upload_with_a_wrong_secret_fails()
    {
        await using var bucket = await SignedBucket.StartAsync();
        using var phone = new DownloadFixture();
        phone.manager.m_AWSIdentity = bucket.Identity(secretOverride: "wrong");
        var local = new FileInfo(Path.Combine(phone.dataDirectory, "note.txt"));
        File.WriteAllText(local.FullName, "hello");

        var batch = phone.Run([new PostFileJob(phone.manager, [new UploadDefinition(local, "uploads/note.txt")], null, null)], verified: true);

        Assert.Equal((false, false), batch.Single());
    }

    [Theory]
    [InlineData("../escape.txt")]
    [InlineData("a//b")]
    [InlineData("/rooted")]
    [InlineData("a\\b")]
    [InlineData("")]
    public void An_unsafe_object_key_is_refused(string key)
    {
        // The file really exists, so the exception can only be about the key. Assert.Throws
        // accepts exactly ArgumentException, not a type derived from it.
        var file = Path.GetTempFileName();
        try
        {
            Assert.Throws<ArgumentException>(() => new UploadDefinition(new FileInfo(file), key));
        }
        finally
        {
            File.Delete(file);
        }
    }
}
