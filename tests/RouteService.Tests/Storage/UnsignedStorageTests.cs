/*
 * Tests the bucket without signatures on two hosts: "services" refuses uploads and "open" accepts
 * anonymous ones. xUnit creates each fixture once for the class, so an upload to "open" remains
 * for later tests and needs a key of its own. Ordinary cases use HttpClient. Those that depend on
 * the exact bytes of a request, or on one connection staying in use, write HTTP by hand to a
 * socket.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using CityWalk.RouteService.Tests.Support;
using static CityWalk.RouteService.Tests.Support.Services;

namespace CityWalk.RouteService.Tests.Storage;

/// <summary>
/// The bucket without configured keys: open reads, read-only unless anonymous writes are allowed,
/// and then keys kept inside the bucket.
/// </summary>
public sealed class UnsignedStorageTests(ServiceFixture services, AnonymousWritesFixture open)
    : IClassFixture<ServiceFixture>, IClassFixture<AnonymousWritesFixture>
{
    [Fact]
    public async Task Objects_are_served_unsigned_in_both_addressing_styles()
    {
        var path = await services.Client.GetByteArrayAsync(new Uri(services.Host.BucketUrl("fixture-bucket"), "releases/1/Android/Android"));
        using var virtualHosted = new HttpRequestMessage(HttpMethod.Get, new Uri(services.Host.BaseUrl, "releases/1/Android/Android"));
        // The request still goes to the listener's address. The bucket comes from the first label
        // of this Host value, so the path holds only the key.
        virtualHosted.Headers.Host = $"fixture-bucket.localhost:{services.Host.Port}";
        using var response = await services.Client.SendAsync(virtualHosted);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(path, await response.Content.ReadAsByteArrayAsync());
        // Two equal answers could both be wrong; the length ties them to the fixture's object.
        Assert.Equal(1200, path.Length);
    }

    /// <summary>
    /// One key exists and the other does not, so both overwriting and creating are tried.
    /// </summary>
    [Theory]
    [InlineData("releases/1/Android/Android")]
    [InlineData("uploads/new.txt")]
    public async Task Without_credentials_the_bucket_refuses_every_upload_and_keeps_its_objects(string key)
    {
        var url = new Uri(services.Host.BucketUrl("fixture-bucket"), key);
        // The state before the upload is the yardstick, which lets the same checks serve both
        // keys.
        using var before = await services.Client.GetAsync(url);
        var original = await before.Content.ReadAsByteArrayAsync();

        using (var put = await services.Client.PutAsync(url, new ByteArrayContent(Encoding.UTF8.GetBytes("replaced by anyone"))))
        {
            Assert.Equal(HttpStatusCode.Forbidden, put.StatusCode);
            Assert.Contains("<Code>AccessDenied</Code>", await put.Content.ReadAsStringAsync());
        }

        using var after = await services.Client.GetAsync(url);
        Assert.Equal(before.StatusCode, after.StatusCode);
        // For the missing key, equal statuses are enough, as its body is an error answer and not
        // an object.
        if (before.IsSuccessStatusCode)
            Assert.Equal(original, await after.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task With_anonymous_writes_allowed_an_upload_shadows_nothing_outside_its_key_and_reads_back()
    {
        var body = Encoding.UTF8.GetBytes("uploaded without keys");
        using (var put = await open.Client.PutAsync(new Uri(open.Host.BucketUrl("fixture-bucket"), "uploads/open.txt"), new ByteArrayContent(body)))
            Assert.Equal(HttpStatusCode.OK, put.StatusCode);
        Assert.Equal(body, await open.Client.GetByteArrayAsync(new Uri(open.Host.BucketUrl("fixture-bucket"), "uploads/open.txt")));
        // Uploads live in the data folder; the pack stays untouched.
        Assert.False(File.Exists(Path.Combine(FixturePack, "bucket", "fixture-bucket", "uploads", "open.txt")));
    }

    [Theory]
    [InlineData("/fixture-bucket/a/%2e%2e/%2e%2e/%2e%2e/escape.txt")]
    [InlineData("/fixture-bucket/../escape.txt")]
    [InlineData("/fixture-bucket/a/..%2f..%2f..%2fescape.txt")]
    [InlineData("/fixture-bucket/a%5c..%5c..%5cescape.txt")]
    public async Task Keys_that_climb_out_of_the_bucket_are_refused(string target)
    {
        // A raw socket is needed because Uri resolves dot segments before sending:
        // "/fixture-bucket/../escape.txt" would leave as "/escape.txt" and the climb would go
        // untested.
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, open.Host.Port);
        await using var stream = tcp.GetStream();
        // Content-Length 4 matches "evil". "Connection: close" makes the server end the stream,
        // without which ReadToEndAsync would keep waiting.
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"PUT {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Length: 4\r\nConnection: close\r\n\r\nevil"));
        var answer = await new StreamReader(stream, Encoding.ASCII).ReadToEndAsync();
        // Any status but 200 will do, since the cases may be refused at different stages. What
        // counts is that no file appears.
        Assert.DoesNotMatch(@"^HTTP/1\.1 200", answer);
        // In the first target "a" goes one level down and three ".." go up, ending two levels
        // above the bucket. So the data folder is searched in full, and its parent too, at the top
        // level only.
        Assert.Empty(Directory.EnumerateFiles(open.DataDirectory, "escape.txt", SearchOption.AllDirectories));
        Assert.Empty(Directory.EnumerateFiles(Path.GetDirectoryName(open.DataDirectory)!, "escape.txt"));
    }

    [Fact]
    public async Task A_refused_upload_whose_body_was_held_back_leaves_the_next_request_on_its_connection_unharmed()
    {
        // S3 clients announce a body with "Expect: 100-continue" and send none after a refusal, so the
        // service must not read their next request as that body.
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, services.Host.Port);
        await using var stream = tcp.GetStream();
        // Announces ten bytes and sends none. There is no "Connection: close", so the client side
        // leaves the connection open for a second request.
        await stream.WriteAsync(Encoding.ASCII.GetBytes(
            "PUT /fixture-bucket/uploads/held.txt HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Length: 10\r\nExpect: 100-continue\r\n\r\n"));
        // Stops at the end of the error document, because the stream may stay open and reading to
        // its end could hang.
        var refusal = await ReadUntil(stream, "</Error>");
        Assert.StartsWith("HTTP/1.1 403", refusal);

        string next;
        try
        {
            // If the service still waited for the ten bytes, it would swallow "GET /fixtu" and
            // take the remainder for a broken request, which would show as an answer other than
            // 200.
            await stream.WriteAsync(Encoding.ASCII.GetBytes(
                "GET /fixture-bucket/releases/1/Android/Android HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"));
            next = await new StreamReader(stream, Encoding.ASCII).ReadToEndAsync();
        }
        catch (IOException)
        {
            // Writing to or reading from a connection the service has closed may throw; that
            // counts as closed, like an empty answer.
            next = "";
        }
        // Closed (the client opens a new connection) or answered; never taken apart as a body.
        Assert.True(next.Length == 0 || next.StartsWith("HTTP/1.1 200", StringComparison.Ordinal), next);
    }

    private static async Task<string> ReadUntil(Stream stream, string end)
    {
        var text = new StringBuilder();
        var buffer = new byte[4096];
        // Searches all the text so far, not just the last read, as the marker may be split over
        // two reads. If the connection ends first, the partial text is returned and the caller's
        // assertion judges it.
        while (!text.ToString().Contains(end, StringComparison.Ordinal))
        {
            var read = await stream.ReadAsync(buffer);
            if (read == 0)
                break;
            text.Append(Encoding.ASCII.GetString(buffer, 0, read));
        }
        return text.ToString();
    }

    [Fact]
    public async Task Other_methods_and_bucket_listing_are_answered_as_s3_errors()
    {
        // The object exists, so 405 is about the method and not about a missing key. The request
        // below names the bucket without a key, which is a listing and gives 501.
        using var delete = await services.Client.DeleteAsync(new Uri(services.Host.BucketUrl("fixture-bucket"), "releases/1/Android/Android"));
        Assert.Equal(HttpStatusCode.MethodNotAllowed, delete.StatusCode);
        using var list = await services.Client.GetAsync(services.Host.BucketUrl("fixture-bucket"));
        Assert.Equal(HttpStatusCode.NotImplemented, list.StatusCode);
    }
}
