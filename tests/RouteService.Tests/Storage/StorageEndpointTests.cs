/*
 * Drives a running service over HTTP, with one known key pair and a clock set to the time the
 * vectors were signed. Requests come from two sources: Replay resends a recorded vector with its
 * original signature, and TestSigner signs a new request at the clock's current time. Refusals are
 * read through ErrorCode, which takes the code from the XML body. xUnit creates the class anew for
 * each test, so each has its own host, client and clock.
 */
using System.Net;
using System.Text;
using System.Xml.Linq;
using CityWalk.RouteService.Storage;
using CityWalk.RouteService.Tests.Support;
using static CityWalk.RouteService.Tests.Support.Services;

namespace CityWalk.RouteService.Tests.Storage;

/// <summary>The bucket over HTTP: both addressing styles, signatures, uploads and refusals.</summary>
public sealed class StorageEndpointTests : IAsyncLifetime
{
    private static readonly SigningVectors Signed = SigningVectors.Load();
    /// <summary>
    /// Starts at the signing time, so that the recorded dates are fresh whenever the tests run. The
    /// host gets this same instance, so moving it moves the service's time.
    /// </summary>
    private readonly ManualClock m_Clock = new(Signed.Time);
    private RouteServiceHost m_Host = null!;
    private readonly HttpClient m_Client = Client();

    /// <summary>
    /// xUnit awaits this after the constructor and before the test, which is why m_Host can be left
    /// null until here. Clock and credentials are set before Start because the host is built from
    /// these options.
    /// </summary>
    public async Task InitializeAsync()
    {
        var options = Options();
        options.TimeProvider = m_Clock;
        options.Storage.Credentials = [new StorageCredential { AccessKey = Signed.AccessKey, Secret = Signed.Secret }];
        m_Host = await Start(options);
    }

    public async Task DisposeAsync()
    {
        m_Client.Dispose();
        await m_Host.DisposeAsync();
    }

    /// <summary>
    /// Splits the key at "/" so that each part becomes a folder or file name under the fixture
    /// bucket, with the separator of the platform.
    /// </summary>
    private static byte[] BucketFile(string key) =>
        File.ReadAllBytes(Path.Combine(new[] { FixturePack, "bucket", "fixture-bucket" }.Concat(key.Split('/')).ToArray()));

    /// <summary>Sends a signed vector to our listener, keeping its Host header, path and query.</summary>
    private Task<HttpResponseMessage> Replay(SigningVectors.Vector v, Action<HttpRequestMessage>? change = null)
    {
        // PathAndQuery starts with "/", so it replaces the path of the base address and keeps only
        // its host and port.
        var request = new HttpRequestMessage(new HttpMethod(v.Method), new Uri(m_Host.BaseUrl, v.Url.PathAndQuery));
        // Values are added without validation so that they leave as they were signed; parsing
        // could reject or reformat them and break the signature.
        foreach (var (name, value) in v.Headers)
        {
            // Host is covered by the signature and, in virtual-hosted style, names the bucket.
            // Left unset, HttpClient would send the listener's own address. Content-Type belongs
            // to the content in HttpClient, so that branch creates a content even where the body
            // is empty.
            if (name.Equals("Host", StringComparison.OrdinalIgnoreCase))
                request.Headers.Host = value;
            else if (name.Equals("content-type", StringComparison.OrdinalIgnoreCase))
                (request.Content ??= new ByteArrayContent(v.Body)).Headers.TryAddWithoutValidation(name, value);
            else
                request.Headers.TryAddWithoutValidation(name, value);
        }
        // Keeps a content already made for the Content-Type header, since a new one would lose
        // that header.
        if (v.Body.Length > 0)
            request.Content ??= new ByteArrayContent(v.Body);
        // Runs last, so a test can alter any header set above, after signing.
        change?.Invoke(request);
        return m_Client.SendAsync(request);
    }

    private static async Task<string> ErrorCode(HttpResponseMessage response)
    {
        // Checks the media type first, so an answer that is not an S3 error fails here instead of
        // in the XML parser. "Code" is looked up without a namespace, so the error document must
        // not declare one.
        Assert.Equal("application/xml", response.Content.Headers.ContentType?.MediaType);
        return XDocument.Parse(await response.Content.ReadAsStringAsync()).Root!.Element("Code")!.Value;
    }

    [Theory]
    [InlineData("get-path-style", "releases/1/Android/Android")]
    [InlineData("get-virtual-hosted", "releases/1/Android/Android")]
    [InlineData("get-virtual-hosted-aws-host", "expansion/scanner/video.mp4")]
    [InlineData("get-escaped-key", "with space/file name.txt")]
    [InlineData("get-with-query", "releases/1/Android/Android")]
    [InlineData("get-extra-signed-header", "releases/1/Android/Android")]
    [InlineData("get-unsigned-payload", "releases/1/Android/Android")]
    public async Task Signed_downloads_in_either_addressing_style_answer_the_object(string vector, string key)
    {
        using var response = await Replay(Signed[vector]);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var expected = BucketFile(key);
        // The length is compared on its own because it comes from the header, while the bytes come
        // from the body.
        Assert.Equal(expected.Length, response.Content.Headers.ContentLength);
        Assert.Equal(expected, await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task A_signed_head_answers_the_length_without_a_body()
    {
        using var response = await Replay(Signed["head-path-style"]);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // A HEAD answer carries the Content-Length that a GET would have, so 5000 is the size of
        // the object although no byte follows.
        Assert.Equal(5000, response.Content.Headers.ContentLength);
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
    }

    [Theory]
    [InlineData("put-path-style", "uploads/botocore/hello.txt")]
    [InlineData("put-virtual-hosted", "uploads/botocore/virtual.bin")]
    public async Task Signed_uploads_are_stored_and_read_back(string vector, string key)
    {
        var v = Signed[vector];
        using (var put = await Replay(v))
            Assert.Equal(HttpStatusCode.OK, put.StatusCode);

        // No vector exists for this read in the test, so it is signed on the spot; the empty array
        // is the body of a GET. Comparing with v.Body shows that the bytes were stored unchanged.
        using var get = new HttpRequestMessage(HttpMethod.Get, new Uri(m_Host.BaseUrl, $"fixture-bucket/{key}"));
        TestSigner.Sign(get, Signed.AccessKey, Signed.Secret, Signed.Region, m_Clock.GetUtcNow(), []);
        using var response = await m_Client.SendAsync(get);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(v.Body, await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task A_tampered_signed_header_is_refused_with_signature_does_not_match()
    {
        using var response = await Replay(Signed["get-extra-signed-header"], r =>
        {
            // Removed first, because adding to an existing name would append a second value rather
            // than replace the signed one.
            r.Headers.Remove("x-amz-meta-note");
            r.Headers.TryAddWithoutValidation("x-amz-meta-note", "changed on the way");
        });
        Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
        Assert.Equal("SignatureDoesNotMatch", await ErrorCode(response));
    }

    [Fact]
    public async Task A_request_replayed_to_another_key_is_refused()
    {
        var v = Signed["get-path-style"];
        // The headers, signature included, were made for the path of the vector; only the key in
        // the path differs here.
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(m_Host.BaseUrl, "fixture-bucket/releases/1/Android/nl.citywalk.app"));
        // Unlike Replay this has no branch for Content-Type, which the request headers would not
        // take, so it suits only vectors without one.
        foreach (var (name, value) in v.Headers)
        {
            if (name.Equals("Host", StringComparison.OrdinalIgnoreCase))
                request.Headers.Host = value;
            else
                request.Headers.TryAddWithoutValidation(name, value);
        }
        using var response = await m_Client.SendAsync(request);
        Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
        Assert.Equal("SignatureDoesNotMatch", await ErrorCode(response));
    }

    [Fact]
    public async Task A_stale_date_is_refused_as_too_skewed()
    {
        // Ages the recorded request by sixteen minutes without waiting, as the service reads the
        // same clock.
        m_Clock.Set(Signed.Time.AddMinutes(16));
        using var response = await Replay(Signed["get-path-style"]);
        Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
        Assert.Equal("RequestTimeTooSkewed", await ErrorCode(response));
    }

    [Fact]
    public async Task A_wrong_secret_or_unknown_key_is_refused()
    {
        using var wrongSecret = new HttpRequestMessage(HttpMethod.Get, new Uri(m_Host.BaseUrl, "fixture-bucket/releases/1/Android/Android"));
        // The access key is known here, so the refusal must come from comparing signatures; below,
        // the secret is right and the key is not, which gives the other code.
        TestSigner.Sign(wrongSecret, Signed.AccessKey, "not-the-secret", Signed.Region, m_Clock.GetUtcNow(), []);
        using (var response = await m_Client.SendAsync(wrongSecret))
        {
            Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
            Assert.Equal("SignatureDoesNotMatch", await ErrorCode(response));
        }

        using var unknownKey = new HttpRequestMessage(HttpMethod.Get, new Uri(m_Host.BaseUrl, "fixture-bucket/releases/1/Android/Android"));
        TestSigner.Sign(unknownKey, "AKIDNOBODY", Signed.Secret, Signed.Region, m_Clock.GetUtcNow(), []);
        using (var response = await m_Client.SendAsync(unknownKey))
        {
            Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
            Assert.Equal("InvalidAccessKeyId", await ErrorCode(response));
        }
    }

    [Fact]
    public async Task Unsigned_requests_are_refused_when_keys_are_configured()
    {
        // Sent without any signing, so it shows that configured credentials close reads as well as
        // writes.
        using var response = await m_Client.GetAsync(new Uri(m_Host.BaseUrl, "fixture-bucket/releases/1/Android/Android"));
        Assert.Equal(HttpStatusCode.Forbidden, response.StatusCode);
        Assert.Equal("AccessDenied", await ErrorCode(response));
    }

    [Fact]
    public async Task An_upload_whose_body_differs_from_its_signed_hash_is_refused_and_not_stored()
    {
        using var put = new HttpRequestMessage(HttpMethod.Put, new Uri(m_Host.BaseUrl, "fixture-bucket/uploads/mismatch.txt"))
        {
            Content = new ByteArrayContent(Encoding.UTF8.GetBytes("the body actually sent")),
        };
        // The signature itself is valid, but for the hash of another body. Only hashing the bytes
        // received can reveal that, hence 400 with its own code and not a 403.
        TestSigner.Sign(put, Signed.AccessKey, Signed.Secret, Signed.Region, m_Clock.GetUtcNow(), Encoding.UTF8.GetBytes("the body that was signed"));
        using (var response = await m_Client.SendAsync(put))
        {
            Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
            Assert.Equal("XAmzContentSHA256Mismatch", await ErrorCode(response));
        }

        // A refusal alone would not prove that nothing was written, so the key is read back with a
        // valid signature and must be unknown.
        using var get = new HttpRequestMessage(HttpMethod.Get, new Uri(m_Host.BaseUrl, "fixture-bucket/uploads/mismatch.txt"));
        TestSigner.Sign(get, Signed.AccessKey, Signed.Secret, Signed.Region, m_Clock.GetUtcNow(), []);
        using var missing = await m_Client.SendAsync(get);
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
        Assert.Equal("NoSuchKey", await ErrorCode(missing));
    }

    [Fact]
    public async Task A_signed_request_for_a_missing_key_is_no_such_key()
    {
        // Correctly signed, so the answer gets past the signature check and concerns the key: 404,
        // not 403.
        using var get = new HttpRequestMessage(HttpMethod.Get, new Uri(m_Host.BaseUrl, "fixture-bucket/releases/9/Android/Android"));
        TestSigner.Sign(get, Signed.AccessKey, Signed.Secret, Signed.Region, m_Clock.GetUtcNow(), []);
        using var response = await m_Client.SendAsync(get);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
        Assert.Equal("NoSuchKey", await ErrorCode(response));
    }

    [Fact]
    public async Task The_apps_download_signing_with_a_signed_content_type_and_a_colon_in_the_key_verifies()
    {
        // The test adds a file to the pack, so it works on a copy and starts its own host over it;
        // the shared fixture stays as it is for other tests.
        var pack = CopyOfFixturePack();
        try
        {
            var folder = Path.Combine(pack, "bucket", "fixture-bucket", "releases", "1", "Android");
            await File.WriteAllTextAsync(Path.Combine(folder, "time:12.txt"), "colon key");
            var options = Options(pack);
            options.TimeProvider = m_Clock;
            options.Storage.Credentials = [new StorageCredential { AccessKey = Signed.AccessKey, Secret = Signed.Secret }];
            // Declared inside the try, so the host is disposed before the finally block deletes
            // the folder it serves.
            await using var host = await Start(options);

            // The app keeps ":" unescaped in the signed path and signs "content-type: text/plain" on GET.
            using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(host.BaseUrl, "fixture-bucket/releases/1/Android/time:12.txt"));
            TestSigner.Sign(request, Signed.AccessKey, Signed.Secret, Signed.Region, m_Clock.GetUtcNow(), [], contentType: "text/plain");
            using var response = await m_Client.SendAsync(request);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Equal("colon key", await response.Content.ReadAsStringAsync());
        }
        finally
        {
            Directory.Delete(pack, recursive: true);
        }
    }
}
