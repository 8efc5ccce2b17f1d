/*
 * Compares the URL that S3Endpoint produces with the path that AWS4SignerBase signs. A server
 * computes the signature over the path it receives, so any difference in escaping makes it reject
 * the request. Vector tests take an object key or a source URL, build the request URI and hold it
 * against the recorded URL and canonical request. The remaining tests cover an escaped slash,
 * headers the caller already set, and the order of header names.
 */
using Quillon.NetworkingToolkit.AWSUtilities;
using Quillon.NetworkingToolkit.DataAssets;

namespace CityWalk.App.Tests.Signing;

/// <summary>
/// The path a request is sent with is the path it was signed over, for object keys with every
/// ASCII punctuation character and for download URLs escaped in other ways; botocore's vectors
/// say what both must be.
/// </summary>
public class SentAsSignedTests
{
    /// <summary>
    /// Shared by the tests and only read by them. Its host, port and bucket must agree with the
    /// URLs stored in the vectors, which are compared in full.
    /// </summary>
    private static readonly AWSIdentity s_Endpoint = new()
    {
        m_AccessKey = SigningVectors.accessKey,
        m_Secret = SigningVectors.secret,
        m_Bucket = "citywalk-demo",
        m_Scheme = "http",
        m_EndpointHost = "127.0.0.1",
        m_EndpointPort = 9123,
        m_PathStyle = true,
    };

    public static TheoryData<string> KeyVectors() =>
        [.. SigningVectors.Names("s3").Where(name => SigningVectors.Get(name).TryGetProperty("key", out _))];

    public static TheoryData<string> SourceVectors() =>
        [.. SigningVectors.Names("s3").Where(name => SigningVectors.Get(name).TryGetProperty("source_url", out _))];

    /// <summary>
    /// A canonical request starts with the method on one line and the path on the next, hence index
    /// 1.
    /// </summary>
    private static string SignedPath(string canonicalRequest) => canonicalRequest.Split('\n')[1];

    [Theory]
    [MemberData(nameof(KeyVectors))]
    public void An_upload_key_is_sent_with_the_path_it_is_signed_over(string name)
    {
        var vector = SigningVectors.Get(name);

        var uri = S3Endpoint.ForUpload(vector.GetProperty("key").GetString()!, s_Endpoint, "eu-west-1");

        Assert.Equal(vector.GetProperty("url").GetString(), uri.AbsoluteUri);
        Assert.Equal(SignedPath(vector.GetProperty("canonical_request").GetString()!), uri.AbsolutePath);
        Assert.Equal(uri.AbsolutePath, AWS4SignerBase.CanonicalResourcePath(uri));
    }

    [Theory]
    [MemberData(nameof(SourceVectors))]
    public void A_download_url_is_sent_in_the_form_it_is_signed_in(string name)
    {
        var vector = SigningVectors.Get(name);

        var uri = S3Endpoint.ForDownload(new Uri(vector.GetProperty("source_url").GetString()!), s_Endpoint, "eu-west-1");

        Assert.Equal(vector.GetProperty("url").GetString(), uri.AbsoluteUri);
        Assert.Equal(SignedPath(vector.GetProperty("canonical_request").GetString()!), AWS4SignerBase.CanonicalResourcePath(uri));
    }

    /// <summary>
    /// Unescaping %2F would turn the segment "a%2Fb" into two segments and so address a different
    /// object.
    /// </summary>
    [Fact]
    public void An_escaped_slash_stays_inside_its_segment()
    {
        var uri = new Uri("http://127.0.0.1:9123/citywalk-demo/uploads/a%2Fb/c.txt");

        Assert.Equal("/citywalk-demo/uploads/a%2Fb/c.txt", AWS4SignerBase.CanonicalResourcePath(uri));
        Assert.Equal("/citywalk-demo/uploads/a%2Fb/c.txt", S3Endpoint.ForDownload(uri, s_Endpoint, "eu-west-1").AbsolutePath);
    }

    [Fact]
    public void The_callers_lower_case_host_and_date_are_replaced_not_signed_twice()
    {
        var vector = SigningVectors.Get("caller-host-and-date");
        var signer = new AWS4SignerForAuthorizationHeader
        {
            EndpointUri = new Uri(vector.GetProperty("url").GetString()!),
            Region = "eu-west-1",
            Clock = FixedClock.At(vector.GetProperty("time").GetString()!),
        };
        var headers = SigningVectors.Headers(vector);

        signer.ComputeSignature(headers, "", AWS4SignerBase.EMPTY_BODY_SHA256, "AK", "secret");

        // The dictionary from the vector is case-sensitive and could hold both "host" and "Host",
        // so the keys are counted without regard to case.
        Assert.Single(headers.Keys, key => key.Equals("host", StringComparison.OrdinalIgnoreCase));
        Assert.Equal("20260502T110001Z", Assert.Single(headers, h => h.Key.Equals("x-amz-date", StringComparison.OrdinalIgnoreCase)).Value);
    }

    [Fact]
    public void Signed_header_names_are_listed_in_the_order_of_the_header_block()
    {
        // The underscore sorts between upper-case and lower-case letters. Sorting on lower-cased
        // names puts "a_b" before "ab", while a comparison that folds to upper case would reverse
        // them.
        var headers = new Dictionary<string, string> { ["X-Amz-Meta_Zone"] = "w", ["X-Amz-Metadata"] = "y", ["A_b"] = "1", ["Ab"] = "2" };

        var names = AWS4SignerBase.CanonicalizeHeaderNames(headers);
        var block = new AWS4SignerForAuthorizationHeader().CanonicalizeHeaders(headers);

        Assert.Equal("a_b;ab;x-amz-meta_zone;x-amz-metadata", names);
        // Each line of the block is "name:value", so the text before the first colon gives the
        // order actually signed.
        Assert.Equal(names.Split(';'), block.TrimEnd('\n').Split('\n').Select(line => line[..line.IndexOf(':')]));
    }
}
