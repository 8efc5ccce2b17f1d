/*
 * Adds Signature Version 4 headers for the s3 service to a request. Sign hashes the body, builds
 * the canonical request, hashes that into the string to sign, derives a key from the secret and
 * writes the results as headers. The signed text and the sent headers use the same variables, so
 * they must change together.
 */
using System.Security.Cryptography;
using System.Text;

namespace CityWalk.RouteService.Tests.Support;

/// <summary>
/// A minimal Signature Version 4 signer for the tests, written apart from the service's verifier:
/// it signs host, x-amz-content-sha256 and x-amz-date (and, as the app does for downloads, a
/// content-type) of a request without query, with the path as sent.
/// </summary>
public static class TestSigner
{
    public static void Sign(HttpRequestMessage request, string accessKey, string secret, string region, DateTimeOffset time, byte[] body,
        string? contentType = null)
    {
        var uri = request.RequestUri!;
        var host = request.Headers.Host ?? (uri.IsDefaultPort ? uri.Host : $"{uri.Host}:{uri.Port}");
        var amzDate = time.UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'");
        // The day is cut from the UTC time, so 23:30 at offset -02:00 signs with the next day.
        var day = amzDate[..8];
        var payload = Convert.ToHexStringLower(SHA256.HashData(body));
        // The empty third line stands for the query string. Header lines follow in alphabetical
        // order, which is why content-type precedes host.
        var lines = new List<string> { request.Method.Method, uri.AbsolutePath, "" };
        if (contentType is not null)
            lines.Add($"content-type:{contentType}");
        lines.AddRange([$"host:{host}", $"x-amz-content-sha256:{payload}", $"x-amz-date:{amzDate}", ""]);
        var signedHeaders = (contentType is null ? "" : "content-type;") + "host;x-amz-content-sha256;x-amz-date";
        lines.Add(signedHeaders);
        lines.Add(payload);
        var canonical = string.Join("\n", lines);
        var scope = $"{day}/{region}/s3/aws4_request";
        var toSign = $"AWS4-HMAC-SHA256\n{amzDate}\n{scope}\n{Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(canonical)))}";
        var key = Encoding.UTF8.GetBytes("AWS4" + secret);
        // Each HMAC result keys the next, so the order must match the scope's.
        foreach (var part in new[] { day, region, "s3", "aws4_request" })
            key = HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(part));
        var signature = Convert.ToHexStringLower(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(toSign)));
        request.Headers.Host = host;
        request.Headers.TryAddWithoutValidation("x-amz-date", amzDate);
        request.Headers.TryAddWithoutValidation("x-amz-content-sha256", payload);
        request.Headers.TryAddWithoutValidation("Authorization",
            $"AWS4-HMAC-SHA256 Credential={accessKey}/{scope}, SignedHeaders={signedHeaders}, Signature={signature}");
        // Content-Type belongs to the content's headers, so the body is wrapped if the request has
        // no content yet.
        if (contentType is not null)
            (request.Content ??= new ByteArrayContent(body)).Headers.TryAddWithoutValidation("Content-Type", contentType);
    }
}
