/*
 * Runs SigV4Verifier directly, without HTTP, on recorded requests that another signer signed.
 * Verifier builds one with a frozen clock and Verify hands it a vector, optionally with headers or
 * path changed after signing. Signatures are not recomputed after such a change, so altering a
 * signed part must end in a refusal with a given code and status. The last test checks the key
 * derivation by itself.
 */
using CityWalk.RouteService.Storage;
using CityWalk.RouteService.Tests.Support;

namespace CityWalk.RouteService.Tests.Storage;

/// <summary>The verifier against requests signed by botocore (an independent signer).</summary>
public sealed class SigV4VerifierTests
{
    private static readonly SigningVectors Signed = SigningVectors.Load();

    /// <summary>
    /// An omitted secret or region falls back on the one the vectors were signed with, so a test
    /// departs from a valid setup only in what it names.
    /// </summary>
    private static SigV4Verifier Verifier(DateTimeOffset now, string? secret = null, string? region = null) =>
        new([new StorageCredential { AccessKey = Signed.AccessKey, Secret = secret ?? Signed.Secret }],
            region ?? Signed.Region, TimeSpan.FromMinutes(15), new ManualClock(now));

    private static SigV4Result Verify(SigningVectors.Vector v, SigV4Verifier verifier,
        Func<Dictionary<string, string[]>, Dictionary<string, string[]>>? change = null, string? path = null)
    {
        // The dictionary is built anew for each call, so a change cannot leak into the shared
        // static vectors. Its keys ignore case, so setting "host" replaces a recorded "Host"
        // instead of adding a second entry.
        var headers = v.Headers.ToDictionary(h => h.Key, h => new[] { h.Value }, StringComparer.OrdinalIgnoreCase);
        if (change is not null)
            headers = change(headers);
        return verifier.Verify(v.Method, path ?? v.Url.AbsolutePath, v.Url.Query.TrimStart('?'), headers);
    }

    [Theory]
    [MemberData(nameof(SigningVectors.Names), MemberType = typeof(SigningVectors))]
    public void Every_botocore_signed_request_is_accepted(string name)
    {
        var result = Verify(Signed[name], Verifier(Signed.Time));
        Assert.True(result.Accepted, $"{name}: {result.Code} {result.Message}");
    }

    [Theory]
    [InlineData(-14, true)]
    [InlineData(14, true)]
    [InlineData(16, false)]
    [InlineData(-16, false)]
    [InlineData(24 * 60, false)]
    public void Dates_more_than_fifteen_minutes_off_are_too_skewed(int minutes, bool accepted)
    {
        // The signed date stays put and the clock moves: 16 makes the request sixteen minutes old,
        // -16 dates it in the future. The case of a whole day has the same time of day, so it
        // would catch a check that ignores the date.
        var result = Verify(Signed["get-path-style"], Verifier(Signed.Time.AddMinutes(minutes)));
        Assert.Equal(accepted, result.Accepted);
        if (!accepted)
            Assert.Equal(("RequestTimeTooSkewed", 403), (result.Code, result.Status));
    }

    /// <summary>
    /// Each header listed here has to be among the signed ones of the vector used below, because a
    /// change to an unsigned header is accepted.
    /// </summary>
    public static TheoryData<string, string> Tamperings => new()
    {
        { "x-amz-date", "later date, same day" },
        { "host", "another host" },
        { "x-amz-content-sha256", "another payload hash" },
        { "x-amz-meta-note", "another signed header value" },
        { "content-type", "another content type" },
    };

    [Theory]
    [MemberData(nameof(Tamperings))]
    public void A_changed_signed_header_no_longer_matches(string header, string what)
    {
        var vector = Signed["get-extra-signed-header"];
        var result = Verify(vector, Verifier(Signed.Time), headers =>
        {
            // The new date must stay within fifteen minutes of the clock, or the refusal could be
            // for skew rather than for the signature. The default arm serves content-type.
            headers[header] = [header switch
            {
                "x-amz-date" => "20260301T120500Z",
                "host" => "127.0.0.1:9001",
                "x-amz-content-sha256" => "UNSIGNED-PAYLOAD",
                "x-amz-meta-note" => "two spaces outside",
                _ => "application/json",
            }];
            return headers;
        });
        Assert.False(result.Accepted, what);
        Assert.Equal(("SignatureDoesNotMatch", 403), (result.Code, result.Status));
    }

    [Fact]
    public void Whitespace_runs_inside_a_signed_header_value_are_one_blank()
    {
        var result = Verify(Signed["get-extra-signed-header"], Verifier(Signed.Time), headers =>
        {
            // Signing trims a value and folds inner runs of whitespace, so this one counts as "two
            // spaces inside".
            headers["x-amz-meta-note"] = ["  two spaces\tinside "];
            return headers;
        });
        Assert.True(result.Accepted, result.Message);
    }

    [Fact]
    public void A_changed_path_or_an_unsigned_header_added_is_caught_only_where_it_is_signed()
    {
        var vector = Signed["get-path-style"];
        Assert.Equal("SignatureDoesNotMatch", Verify(vector, Verifier(Signed.Time), path: "/fixture-bucket/releases/1/Android/nl.citywalk.app").Code);
        var extra = Verify(vector, Verifier(Signed.Time), headers =>
        {
            // The name is absent from the request's list of signed headers, so the signature does
            // not cover it.
            headers["x-unsigned"] = ["anything"];
            return headers;
        });
        Assert.True(extra.Accepted);
    }

    [Fact]
    public void A_wrong_secret_unknown_key_wrong_region_or_missing_signature_is_refused()
    {
        var vector = Signed["get-path-style"];
        Assert.Equal(("SignatureDoesNotMatch", 403), Pair(Verify(vector, Verifier(Signed.Time, secret: Signed.Secret + "x"))));

        // The secret is the right one, so only the lookup of the access key can fail.
        var unknown = new SigV4Verifier([new StorageCredential { AccessKey = "AKIDSOMEONEELSE", Secret = Signed.Secret }],
            Signed.Region, TimeSpan.FromMinutes(15), new ManualClock(Signed.Time));
        Assert.Equal(("InvalidAccessKeyId", 403), Pair(Verify(vector, unknown)));

        Assert.Equal(("AuthorizationHeaderMalformed", 400), Pair(Verify(vector, Verifier(Signed.Time, region: "us-east-1"))));

        Assert.Equal(("AccessDenied", 403), Pair(Verify(vector, Verifier(Signed.Time), headers =>
        {
            headers.Remove("Authorization");
            return headers;
        })));
        Assert.Equal(("AuthorizationHeaderMalformed", 400), Pair(Verify(vector, Verifier(Signed.Time), headers =>
        {
            // Present but without signed headers or signature, which is a malformed header (400),
            // whereas a missing one is denied access (403).
            headers["Authorization"] = ["AWS4-HMAC-SHA256 Credential=only"];
            return headers;
        })));
    }

    private static (string, int) Pair(SigV4Result result) => (result.Code, result.Status);

    [Fact]
    public void The_signing_key_derivation_matches_an_independent_one()
    {
        // Derived independently with python's hmac module: four chained HMAC-SHA256 over date, region, "s3", "aws4_request".
        var key = SigV4Verifier.DeriveSigningKey("wJalrXUtnFEMI/K7MDENG+bPxRfiCYEXAMPLEKEY", "20130524", "us-east-1");
        Assert.Equal("f117494eff5d09da21cbf7f0339559ea04fc9582d31299cb992be70a6b27c97a", Convert.ToHexStringLower(key));
    }
}
