/*
 * Holds both signers, the Authorization header form and the query parameter form, against recorded
 * vectors, then checks how they treat the clock, the header map and the log. Each test sets the
 * endpoint, region and a FixedClock before calling ComputeSignature, because the result depends on
 * all three. The call returns the authorization text and leaves CanonicalRequest and StringToSign
 * on the signer, where the tests read them. It also writes the date into the caller's header map.
 */
using CityWalk.Engine.Logging;
using Quillon.NetworkingToolkit.AWSUtilities;

namespace CityWalk.App.Tests.Signing;

/// <summary>Our signer against vectors from an independent implementation, for fixed times.</summary>
public class SignatureVectorTests
{
    /// <summary>
    /// The "header" kind selects every vector except those of kind "s3-query", so the S3 key and
    /// source URL vectors run here too.
    /// </summary>
    public static TheoryData<string> HeaderVectors() => [.. SigningVectors.Names("header")];

    [Theory]
    [MemberData(nameof(HeaderVectors))]
    public void Authorization_header_form_matches_the_reference(string name)
    {
        var vector = SigningVectors.Get(name);
        var signer = new AWS4SignerForAuthorizationHeader
        {
            EndpointUri = new Uri(vector.GetProperty("url").GetString()!),
            HttpMethod = vector.GetProperty("method").GetString()!,
            Service = vector.GetProperty("service").GetString()!,
            Region = vector.GetProperty("region").GetString()!,
            Clock = FixedClock.At(vector.GetProperty("time").GetString()!),
        };
        var headers = SigningVectors.Headers(vector);

        var authorization = signer.ComputeSignature(headers, vector.GetProperty("query").GetString(),
            vector.GetProperty("body_hash").GetString()!, SigningVectors.accessKey, SigningVectors.secret);

        // The three values build on each other: the string to sign holds a hash of the canonical
        // request, and the signature is computed from that string. Checking them in this order
        // makes the first failure point at the step that went wrong.
        Assert.Equal(vector.GetProperty("canonical_request").GetString(), signer.CanonicalRequest);
        Assert.Equal(vector.GetProperty("string_to_sign").GetString(), signer.StringToSign);
        Assert.Equal(vector.GetProperty("authorization").GetString(), authorization);
    }

    [Fact]
    public void Query_parameter_form_matches_the_reference()
    {
        var vector = SigningVectors.Get("presigned");
        var signer = new AWS4SignerForQueryParameterAuth
        {
            EndpointUri = new Uri(vector.GetProperty("url").GetString()!),
            HttpMethod = "GET",
            Service = "s3",
            Region = vector.GetProperty("region").GetString()!,
            Clock = FixedClock.At(vector.GetProperty("time").GetString()!),
        };

        var query = signer.ComputeSignature(new Dictionary<string, string>(), vector.GetProperty("query").GetString(),
            vector.GetProperty("body_hash").GetString()!, SigningVectors.accessKey, SigningVectors.secret);

        Assert.Equal(vector.GetProperty("canonical_request").GetString(), signer.CanonicalRequest);
        Assert.Equal(vector.GetProperty("string_to_sign").GetString(), signer.StringToSign);
        // The reference repeats the caller's own parameter (X-Amz-Expires); ours leaves it to the caller.
        var reference = new Uri(vector.GetProperty("presigned_url").GetString()!).Query.TrimStart('?').Split('&')
            .Where(pair => !pair.StartsWith("X-Amz-Expires=", StringComparison.Ordinal));
        // Compared as one string, so the order and escaping of the parameters must match as well
        // as their values.
        Assert.Equal(string.Join("&", reference), query);
        // Inside a query value the slashes of the credential scope must appear as %2F.
        Assert.Contains("X-Amz-Credential=AKIDEXAMPLE%2F20260501%2Feu-west-1%2Fs3%2Faws4_request", query);
    }

    [Fact]
    public void Signing_the_same_request_twice_gives_each_signature_its_own_time()
    {
        var clock = FixedClock.At("2026-05-01T10:00:00");
        var signer = new AWS4SignerForAuthorizationHeader
        {
            EndpointUri = new Uri("https://citywalk-demo.s3-eu-west-1.amazonaws.com/a"),
            Region = "eu-west-1",
            Clock = clock,
        };
        // Each call gets its own map, since the signer adds X-Amz-Date to the one it is given, as
        // the assertions on both maps show.
        var first = new Dictionary<string, string> { ["X-Amz-Content-SHA256"] = AWS4SignerBase.EMPTY_BODY_SHA256 };
        var firstAuthorization = signer.ComputeSignature(first, "", AWS4SignerBase.EMPTY_BODY_SHA256, "AK", "secret");
        // One second is the smallest step that shows in the timestamp format, which ends in whole
        // seconds.
        clock.now = clock.now.AddSeconds(1);
        var second = new Dictionary<string, string> { ["X-Amz-Content-SHA256"] = AWS4SignerBase.EMPTY_BODY_SHA256 };
        var secondAuthorization = signer.ComputeSignature(second, "", AWS4SignerBase.EMPTY_BODY_SHA256, "AK", "secret");

        Assert.Equal("20260501T100000Z", first["X-Amz-Date"]);
        Assert.Equal("20260501T100001Z", second["X-Amz-Date"]);
        // The signer is reused, so this property must describe the second call and hold no trace
        // of the first date.
        Assert.Contains("x-amz-date:20260501T100001Z\n", signer.CanonicalRequest);
        Assert.NotEqual(firstAuthorization, secondAuthorization);
    }

    [Fact]
    public void A_header_value_is_signed_compressed_but_left_unchanged_in_the_map()
    {
        var signer = new AWS4SignerForAuthorizationHeader
        {
            EndpointUri = new Uri("https://b.s3.amazonaws.com/"),
            Region = "eu-west-1",
            Clock = FixedClock.At("2026-05-01T10:00:00"),
        };
        // Runs of spaces and tabs shrink to one space and the ends are trimmed, giving "a b c" in
        // the canonical request. The map keeps the raw value, because that is what the caller goes
        // on to send.
        const string value = "  a   b\t\tc  ";
        var headers = new Dictionary<string, string> { ["x-amz-meta-note"] = value };

        signer.ComputeSignature(headers, "", AWS4SignerBase.EMPTY_BODY_SHA256, "AK", "secret");

        Assert.Contains("x-amz-meta-note:a b c\n", signer.CanonicalRequest);
        Assert.Equal(value, headers["x-amz-meta-note"]);
    }

    [Fact]
    public void Diagnostics_stay_at_debug_level_and_never_carry_the_signature()
    {
        var sink = new MemoryLogSink();
        // The threshold is lowered to Debug so that the diagnostics reach the sink at all.
        var log = new EngineLogger { minimumLevel = LogLevel.Debug };
        log.AddSink(sink);
        var signer = new AWS4SignerForAuthorizationHeader
        {
            EndpointUri = new Uri("https://b.s3-eu-west-1.amazonaws.com/key"),
            Region = "eu-west-1",
            Clock = FixedClock.At("2026-05-01T10:00:00"),
            Log = log,
        };
        const string secret = "s3cr3t-Value-That-Must-Not-Leak";
        var authorization = signer.ComputeSignature(new Dictionary<string, string>(), "", AWS4SignerBase.EMPTY_BODY_SHA256, "AK", secret);
        // The signature is the last part of the authorization text, so everything after
        // "Signature=" is its value.
        var signature = authorization[(authorization.IndexOf("Signature=", StringComparison.Ordinal) + "Signature=".Length)..];

        // Assert.All passes on an empty list; the two Contains checks that follow prove there were
        // entries to inspect.
        Assert.All(sink.entries, entry => Assert.Equal(LogLevel.Debug, entry.level));
        Assert.Contains(sink.messages, m => m.Contains("CanonicalRequest:", StringComparison.Ordinal));
        Assert.Contains(sink.messages, m => m.Contains("StringToSign:", StringComparison.Ordinal));
        Assert.DoesNotContain(sink.messages, m => m.Contains(secret, StringComparison.Ordinal)
                                                  || m.Contains(signature, StringComparison.Ordinal)
                                                  || m.Contains("Signature=", StringComparison.Ordinal));
    }
}
