/*
 * Checks what the host serves under files/, lines/ and translations/, and what it must refuse
 * there. The tests share one host and client from ServiceFixture and only read from it, so their
 * order doesn't matter. Ordinary requests go through the shared client with addresses built by At.
 * The last test writes its request by hand over TCP, because the client would tidy the path before
 * sending it.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using CityWalk.RouteService.Tests.Support;
using static CityWalk.RouteService.Tests.Support.Services;

namespace CityWalk.RouteService.Tests.Files;

/// <summary>Media, route-line and translation files: bytes, lengths, types, HEAD and safe paths.</summary>
public sealed class FileServingTests(ServiceFixture services) : IClassFixture<ServiceFixture>
{
    /// <summary>
    /// Combining with the base address follows the usual URL rules, so plain dot segments in the
    /// path are already resolved here, before anything is sent.
    /// </summary>
    private Uri At(string path) => new(services.Host.BaseUrl, path);

    [Theory]
    [InlineData("files/images/marker.png", "images/marker.png", "image/png")]
    [InlineData("files/images/route100.jpg", "images/route100.jpg", "image/jpeg")]
    [InlineData("files/audio/poi1000.mp3", "audio/poi1000.mp3", "audio/mpeg")]
    [InlineData("files/video/treasure.mp4", "video/treasure.mp4", "video/mp4")]
    [InlineData("files/bundles/statue", "bundles/statue", "application/octet-stream")]
    public async Task Media_files_answer_their_bytes_length_and_type_on_get_and_head(string path, string file, string type)
    {
        // The expected bytes come from the fixture on disk, so replacing a media file there needs
        // no change to this test.
        var expected = await File.ReadAllBytesAsync(Path.Combine(FixturePack, "files", file));

        using var get = await services.Client.GetAsync(At(path));
        Assert.Equal(HttpStatusCode.OK, get.StatusCode);
        Assert.Equal(type, get.Content.Headers.ContentType?.MediaType);
        Assert.Equal(expected.Length, get.Content.Headers.ContentLength);
        Assert.Equal(expected, await get.Content.ReadAsByteArrayAsync());

        // HEAD must announce the same length and type as GET but carry no body, so a client can
        // learn a file's size before downloading it.
        using var head = await services.Client.SendAsync(new HttpRequestMessage(HttpMethod.Head, At(path)));
        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
        Assert.Equal(expected.Length, head.Content.Headers.ContentLength);
        Assert.Equal(type, head.Content.Headers.ContentType?.MediaType);
        Assert.Empty(await head.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Files_need_no_token()
    {
        // Even a wrong token must not matter, which is a stronger check than leaving the token
        // out.
        using var response = await services.Client.GetAsync(At("files/images/marker.png?access_token=wrong"));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    [Fact]
    public async Task The_route_line_is_one_script_statement_the_app_can_parse()
    {
        using var response = await services.Client.GetAsync(At("lines/100.js"));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var text = await response.Content.ReadAsStringAsync();
        // The whole text is compared because the app parses it as a script, so spacing and number
        // format count too: the last point must appear as 52.0,5.0 and not as 52,5.
        Assert.Equal("var route = L.polyline([[52.3731,4.8926],[52.374,4.891],[52.0,5.0]], {color: 'red'}).addTo(map);", text);
        // Content-Length counts bytes, not characters, so the text is measured in UTF-8.
        Assert.Equal(Encoding.UTF8.GetByteCount(text), response.Content.Headers.ContentLength);

        using var head = await services.Client.SendAsync(new HttpRequestMessage(HttpMethod.Head, At("lines/100.js")));
        // The character count can stand for the byte count here because the expected script is
        // pure ASCII.
        Assert.Equal(text.Length, head.Content.Headers.ContentLength);
    }

    [Theory]
    [InlineData("1/nl.json", "Je bent nog te ver weg")]
    [InlineData("1/en.json", "You are still too far away")]
    [InlineData("1/de.json", "Du bist noch zu weit weg")]
    public async Task Translation_files_are_flat_term_to_text_objects(string file, string text)
    {
        using var response = await services.Client.GetAsync(At("translations/" + file));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        using var json = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        // A nested object, number or null among the values would break the flat term-to-text form,
        // so the kind of each value is checked.
        Assert.All(json.RootElement.EnumerateObject(), p => Assert.Equal(JsonValueKind.String, p.Value.ValueKind));
        Assert.Equal(text, json.RootElement.GetProperty("poi_not_in_range").GetString());
    }

    /// <summary>
    /// The rows mix names that don't exist, folders, malformed line names, a locale the pack lacks
    /// and attempts to climb out of a folder. %2f and %5c are an escaped slash and backslash: if
    /// they were read as separators, files/..%2fpack.json would name the pack.json beside the files
    /// folder.
    /// </summary>
    [Theory]
    [InlineData("files/images/none.png")]
    [InlineData("files/")]
    [InlineData("files/images")]
    [InlineData("files/%2e%2e/pack.json")]
    [InlineData("files/..%2fpack.json")]
    [InlineData("files/images/..%2f..%2fpack.json")]
    [InlineData("files/%2fetc%2fpasswd")]
    [InlineData("files/images%5c..%5c..%5cpack.json")]
    [InlineData("lines/999.js")]
    [InlineData("lines/100")]
    [InlineData("lines/-1.js")]
    [InlineData("translations/1/fr.json")]
    [InlineData("translations/../pack.json")]
    public async Task Missing_files_and_paths_outside_the_pack_are_not_found(string path)
    {
        using var response = await services.Client.GetAsync(At(path));
        // Each case gives the same 404, so the answer doesn't reveal whether something exists at
        // the path.
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Theory]
    [InlineData("/files/../pack.json")]
    [InlineData("/files/images/../../accounts.json")]
    [InlineData("/files/%2E%2E/%2E%2E/etc/passwd")]
    public async Task Raw_dot_segments_sent_unnormalised_never_reach_outside_the_files_folder(string target)
    {
        // HttpClient would normalise these paths, so the request line is written by hand.
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, services.Host.Port);
        await using var stream = tcp.GetStream();
        // Connection: close makes the host end the connection after its answer. Without it the
        // connection could stay open and ReadToEndAsync would keep waiting for more.
        var request = Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n");
        await stream.WriteAsync(request);
        using var reader = new StreamReader(stream, Encoding.ASCII);
        var answer = await reader.ReadToEndAsync();
        // These three texts would betray a leak: "users" occurs in accounts.json, "format" in
        // pack.json, and root: in a Unix passwd file.
        Assert.DoesNotContain("\"users\"", answer);
        Assert.DoesNotContain("\"format\"", answer);
        Assert.DoesNotContain("root:", answer);
        // The status is checked after the leak texts, so a leak is reported as such and not just
        // as an unexpected status.
        Assert.StartsWith("HTTP/1.1 404", answer);
    }
}
