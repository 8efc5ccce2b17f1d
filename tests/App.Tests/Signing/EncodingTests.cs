/*
 * Pins the text rules that request signing and bucket addressing rest on, using fixed inputs and
 * no server. Percent-encoding is checked alone, then the canonical path that is built from a URL,
 * then the region part of the host name, and last the full rewrite of download URLs and upload
 * keys. Each rewrite test builds its own AWSIdentity, so no state passes between cases.
 */
using Quillon.NetworkingToolkit.AWSUtilities;
using Quillon.NetworkingToolkit.DataAssets;

namespace CityWalk.App.Tests.Signing;

public class EncodingTests
{
    /// <summary>
    /// The path flag spares the separators: with it "releases/1:2" stays as it is, without it "/"
    /// and ":" become %2F and %3A. A percent sign is escaped even in a path, so "%20" turns into
    /// "%2520" and the input must be unescaped text.
    /// </summary>
    [Theory]
    [InlineData("abcXYZ019-_.~", false, "abcXYZ019-_.~")]
    [InlineData("a b", false, "a%20b")]
    [InlineData("a b", true, "a%20b")]
    [InlineData("releases/1:2", true, "releases/1:2")]
    [InlineData("releases/1:2", false, "releases%2F1%3A2")]
    [InlineData("AK/20260501/eu-west-1/s3/aws4_request", false, "AK%2F20260501%2Feu-west-1%2Fs3%2Faws4_request")]
    [InlineData("%20", true, "%2520")]
    [InlineData("é+=&;", false, "%C3%A9%2B%3D%26%3B")]
    [InlineData("", false, "")]
    public void UrlEncode_escapes_every_byte_outside_the_kept_set_once(string text, bool isPath, string expected) =>
        Assert.Equal(expected, HttpHelpers.UrlEncode(text, isPath));

    /// <summary>
    /// Unescaping before encoding makes a raw space and an existing %20 both end as %20 rather than
    /// %2520. A URL with no path still gives "/".
    /// </summary>
    [Theory]
    [InlineData("https://b.s3.amazonaws.com", "/")]
    [InlineData("https://b.s3.amazonaws.com/my folder/a b.txt", "/my%20folder/a%20b.txt")]
    [InlineData("https://b.s3.amazonaws.com/my%20folder/a:b", "/my%20folder/a:b")]
    [InlineData("https://b.s3.amazonaws.com/caf%C3%A9", "/caf%C3%A9")]
    public void The_canonical_path_is_the_unescaped_path_encoded_once(string url, string expected) =>
        Assert.Equal(expected, AWS4SignerBase.CanonicalResourcePath(new Uri(url)));

    [Theory]
    [InlineData("us-east-1", "")]
    [InlineData("US-EAST-1", "")]
    [InlineData("Us-East-1", "")]
    [InlineData("", "")]
    [InlineData(null, "")]
    [InlineData("eu-west-1", "-eu-west-1")]
    public void The_region_suffix_is_empty_for_us_east_1_in_any_case(string? region, string expected) =>
        Assert.Equal(expected, S3Endpoint.RegionSuffix(region));

    /// <summary>
    /// A leading bucket segment is dropped when the host does not already name the bucket, as in
    /// the second row. In the fourth row the host is citywalk-demo.localhost, so the same segment
    /// belongs to the key, and path style then puts the bucket in front of it again.
    /// </summary>
    public static TheoryData<string, string, int, bool, string, string> Rewrites() => new()
    {
        // scheme, endpoint host, port, path style, request, rewritten
        { "https", "", 0, false, "http://citywalk-demo/releases/1/Android/Android", "https://citywalk-demo.s3-eu-west-1.amazonaws.com/releases/1/Android/Android" },
        { "https", "", 0, false, "http://127.0.0.1:5000/citywalk-demo/releases/1/a%20b", "https://citywalk-demo.s3-eu-west-1.amazonaws.com/releases/1/a%20b" },
        { "http", "127.0.0.1", 9000, true, "http://127.0.0.1:9000/citywalk-demo/releases/1/Android/Android", "http://127.0.0.1:9000/citywalk-demo/releases/1/Android/Android" },
        { "http", "127.0.0.1", 9000, true, "http://citywalk-demo.localhost:9000/citywalk-demo/x", "http://127.0.0.1:9000/citywalk-demo/citywalk-demo/x" },
        { "http", "localhost", 9000, false, "http://127.0.0.1:9000/citywalk-demo/releases/x", "http://citywalk-demo.localhost:9000/releases/x" },
        { "https", "storage.example", 0, false, "http://cdn.example/releases/x", "https://citywalk-demo.storage.example/releases/x" },
    };

    [Theory]
    [MemberData(nameof(Rewrites))]
    public void Downloads_are_pointed_at_the_configured_bucket_endpoint(string scheme, string host, int port, bool pathStyle,
        string request, string expected)
    {
        var identity = new AWSIdentity
        {
            m_Bucket = "citywalk-demo", m_Scheme = scheme, m_EndpointHost = host, m_EndpointPort = port, m_PathStyle = pathStyle,
        };
        Assert.Equal(expected, S3Endpoint.ForDownload(new Uri(request), identity, "eu-west-1").AbsoluteUri);
    }

    [Fact]
    public void An_upload_key_becomes_the_object_path()
    {
        var identity = new AWSIdentity { m_Bucket = "citywalk-demo" };
        Assert.Equal("https://citywalk-demo.s3-eu-west-1.amazonaws.com/uploads/photo%201.png",
            S3Endpoint.ForUpload("uploads/photo 1.png", identity, "eu-west-1").AbsoluteUri);
    }
}
