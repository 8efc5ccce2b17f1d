/*
 * Serves bucket objects as a middleware step. InvokeAsync asks TryAddress whether the request
 * names a known bucket and hands it to the next step if not. Otherwise it checks the method, then
 * the signature or the anonymous-write setting, and only then goes on to Upload or Download.
 * Uploads are streamed to a temporary file, hashed and moved into the uploads folder, which
 * Download looks in before the pack's folder. The fields are set once in the constructor, so
 * requests share only settings and the files on disk.
 */
using System.Net;
using System.Security.Cryptography;
using CityWalk.RouteService.Content;
using CityWalk.RouteService.Files;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Logging;

namespace CityWalk.RouteService.Storage;

/// <summary>
/// An S3-compatible bucket endpoint: GET, HEAD and PUT of objects, addressed virtual-hosted style
/// (the bucket is the first label of the Host header) or path style ("/bucket/key"). Objects come
/// from the pack's bucket folders; uploads go to the data folder and shadow pack objects.
/// </summary>
internal sealed class StorageEndpoint
{
    private readonly ContentPack m_Pack;
    private readonly StorageOptions m_Options;
    private readonly string m_UploadsRoot;
    /// <summary>
    /// Null when no credentials are configured; InvokeAsync then serves reads unsigned and decides
    /// on PUT by AllowAnonymousWrites.
    /// </summary>
    private readonly SigV4Verifier? m_Verifier;
    private readonly ILogger m_Logger;
    private readonly HashSet<string> m_Buckets;
    private readonly string[] m_LongestFirst;

    public StorageEndpoint(ContentPack pack, StorageOptions options, string uploadsRoot, TimeProvider clock, ILogger logger)
    {
        m_Pack = pack;
        m_Options = options;
        m_UploadsRoot = uploadsRoot;
        m_Logger = logger;
        // Ordinal matching means a path-style bucket must have the exact case, while a host name
        // is lowercased before it is compared.
        m_Buckets = pack.BucketNames.Concat(options.ExtraBuckets).ToHashSet(StringComparer.Ordinal);
        // "a.b" must win over "a" for the host "a.b.localhost".
        m_LongestFirst = m_Buckets.OrderByDescending(b => b.Length).ThenBy(b => b, StringComparer.Ordinal).ToArray();
        // Only the configured extra names are checked here, and a bad one stops construction
        // instead of failing on a later request.
        var invalid = options.ExtraBuckets.Where(b => !BucketName.IsValid(b) || ContentPack.ReservedNames.Contains(b)).ToList();
        if (invalid.Count > 0)
            throw new ArgumentException($"Not usable as bucket names: {string.Join(", ", invalid)}");
        m_Verifier = options.Credentials.Count > 0
            ? new SigV4Verifier(options.Credentials, options.Region, options.MaxClockSkew, clock)
            : null;
        if (m_Verifier is null && options.AllowAnonymousWrites)
            logger.LogWarning("The storage bucket accepts unsigned uploads (Storage:AllowAnonymousWrites is on and no Storage:Credentials are set): anyone who reaches it can replace its objects.");
    }

    public IReadOnlyCollection<string> Buckets => m_Buckets;

    public async Task InvokeAsync(HttpContext context, RequestDelegate next)
    {
        // A request that names no known bucket passes on untouched, so other endpoints can share
        // the same port.
        if (!TryAddress(context, out var bucket, out var key))
        {
            await next(context);
            return;
        }

        var method = context.Request.Method;
        // This comes before the signature check, so a DELETE gets 405 whether it is signed or not.
        if (!HttpMethods.IsGet(method) && !HttpMethods.IsHead(method) && !HttpMethods.IsPut(method))
        {
            await S3Error.Write(context, 405, "MethodNotAllowed", "The specified method is not allowed against this resource.");
            return;
        }

        string? payloadHash = null;
        // Once credentials exist, GET and HEAD must pass verification as well as PUT.
        if (m_Verifier is not null)
        {
            // Signature Version 4 covers the path in its encoded form, so the raw path is passed
            // here and not the decoded key.
            var result = m_Verifier.Verify(method, RawPath(context), context.Request.QueryString.Value?.TrimStart('?') ?? "", Headers(context));
            if (!result.Accepted)
            {
                m_Logger.LogWarning("Storage request refused: {Code} for {Method} {Bucket}/{Key}", result.Code, method, bucket, key);
                await S3Error.Write(context, result.Status, result.Code, result.Message);
                return;
            }
            payloadHash = result.PayloadHash;
        }
        else if (HttpMethods.IsPut(method) && !m_Options.AllowAnonymousWrites)
        {
            m_Logger.LogWarning("Storage request refused: unsigned PUT {Bucket}/{Key} to a read-only bucket", bucket, key);
            await S3Error.Write(context, 403, "AccessDenied",
                "This bucket is read-only without credentials: configure Storage:Credentials, or set Storage:AllowAnonymousWrites.");
            return;
        }

        // The bucket root has no object behind it. Because this test follows verification, a badly
        // signed request gets its signature error first, and a PUT to the root ends here too.
        if (key.Length == 0)
        {
            await S3Error.Write(context, 501, "NotImplemented", "Listing a bucket is not offered by this service.");
            return;
        }

        // Without a verifier the hash comes straight from the header; a missing header gives an
        // empty string, which Upload takes as "nothing declared".
        if (HttpMethods.IsPut(method))
            await Upload(context, bucket, key, payloadHash ?? context.Request.Headers["x-amz-content-sha256"].ToString());
        else
            await Download(context, bucket, key);
    }

    /// <summary>
    /// Tries the host first, then the path. Host "photos.localhost" with "/a/b.png" and any other
    /// host with "/photos/a/b.png" both give bucket "photos" and key "a/b.png"; "/photos" alone
    /// gives an empty key.
    /// </summary>
    private bool TryAddress(HttpContext context, out string bucket, out string key)
    {
        bucket = key = "";
        var host = context.Request.Host.Host.ToLowerInvariant();
        // Object keys are the fully decoded path as sent, so an encoded "/" or ".." is seen for
        // what it is (and refused by the key check) rather than normalised away or kept as text.
        var path = Uri.UnescapeDataString(RawPath(context));
        foreach (var name in m_LongestFirst)
        {
            // The added dot keeps bucket "photo" from claiming the host "photos.localhost".
            if (host == name || host.StartsWith(name + ".", StringComparison.Ordinal))
            {
                bucket = name;
                key = path.TrimStart('/');
                return true;
            }
        }
        // The path is already decoded, so an encoded slash also separates the bucket from the key.
        var trimmed = path.TrimStart('/');
        var slash = trimmed.IndexOf('/');
        var first = slash < 0 ? trimmed : trimmed[..slash];
        if (first.Length == 0 || !m_Buckets.Contains(first))
            return false;
        bucket = first;
        key = slash < 0 ? "" : trimmed[(slash + 1)..];
        return true;
    }

    /// <summary>
    /// Returns the path as the client sent it, without the query: "/b/k?x=1" gives "/b/k". When the
    /// raw target is absent or does not start with a slash, as with an absolute URL, the parsed
    /// path is escaped again instead.
    /// </summary>
    private static string RawPath(HttpContext context)
    {
        var raw = context.Features.Get<IHttpRequestFeature>()?.RawTarget;
        if (raw is null || !raw.StartsWith('/'))
            return context.Request.Path.HasValue ? context.Request.Path.ToUriComponent() : "/";
        var q = raw.IndexOf('?');
        return q < 0 ? raw : raw[..q];
    }

    private static Dictionary<string, string[]> Headers(HttpContext context)
    {
        // Header names are case-insensitive in HTTP, so lookups in this copy must be as well.
        var headers = new Dictionary<string, string[]>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in context.Request.Headers)
            headers[name] = values.Where(v => v is not null).Select(v => v!).ToArray();
        return headers;
    }

    /// <summary>
    /// Null means the key is refused: Upload answers 400, while Download goes on to the pack
    /// folder.
    /// </summary>
    private string? UploadPath(string bucket, string key) => SafePath.Resolve(Path.Combine(m_UploadsRoot, bucket), key);

    private Task Download(HttpContext context, string bucket, string key)
    {
        var uploaded = UploadPath(bucket, key);
        // Checked on each request, so a finished upload replaces the pack's object from the next
        // download on.
        var file = uploaded is not null && File.Exists(uploaded)
            ? uploaded
            : SafePath.ResolveFile(Path.Combine(m_Pack.BucketDirectory, bucket), key);
        if (file is null)
            return S3Error.Write(context, 404, "NoSuchKey", "The specified key does not exist.");
        // Must be set before SendFile, since headers can't change once the body has started.
        context.Response.Headers.ETag = $"\"{ETagOf(file)}\"";
        return FileEndpoints.SendFile(context, file);
    }

    /// <summary>
    /// Hashes the length and last write time, so the file need not be read. The first 16 bytes give
    /// 32 hex digits, the length of an MD5, but the tag is no digest of the content: storing the
    /// same bytes again changes it.
    /// </summary>
    private static string ETagOf(string file)
    {
        var info = new FileInfo(file);
        return Convert.ToHexStringLower(SHA256.HashData(
            System.Text.Encoding.UTF8.GetBytes($"{info.Length}:{info.LastWriteTimeUtc.Ticks}")).AsSpan(0, 16));
    }

    private async Task Upload(HttpContext context, string bucket, string key, string declaredHash)
    {
        var target = UploadPath(bucket, key);
        if (target is null)
        {
            await S3Error.Write(context, 400, "InvalidArgument", "The object key is not allowed.");
            return;
        }
        // Refuses early when the length is announced. A chunked request has none, so the loop
        // below counts the bytes as well.
        if (context.Request.ContentLength is { } length && length > m_Options.MaxUploadBytes)
        {
            await S3Error.Write(context, 400, "EntityTooLarge", "Your proposed upload exceeds the maximum allowed size.");
            return;
        }
        // Puts this endpoint's limit in place of the server's own. It has to happen before the
        // first read, after which the feature becomes read-only.
        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
            limit.MaxRequestBodySize = m_Options.MaxUploadBytes;

        // Keeping partial files under the uploads root lets the final move normally be a rename,
        // so a download does not see a half-written object.
        var incoming = Path.Combine(m_UploadsRoot, ".incoming");
        Directory.CreateDirectory(incoming);
        // A fresh name per request keeps two uploads of the same key from writing to one file.
        var temp = Path.Combine(incoming, Guid.NewGuid().ToString("N"));
        try
        {
            string actualHash;
            // The block closes the file before the move below; it is opened with FileShare.None.
            await using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 81920, useAsync: true))
            using (var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256))
            {
                var buffer = new byte[81920];
                long total = 0;
                int read;
                while ((read = await context.Request.Body.ReadAsync(buffer, context.RequestAborted)) > 0)
                {
                    total += read;
                    // Tested before the chunk is written, so the temporary file never exceeds the
                    // limit. Returning here still runs the finally block.
                    if (total > m_Options.MaxUploadBytes)
                    {
                        await S3Error.Write(context, 400, "EntityTooLarge", "Your proposed upload exceeds the maximum allowed size.");
                        return;
                    }
                    sha.AppendData(buffer, 0, read);
                    await file.WriteAsync(buffer.AsMemory(0, read), context.RequestAborted);
                }
                actualHash = Convert.ToHexStringLower(sha.GetHashAndReset());
            }

            // An empty hash or the unsigned-payload marker skips the comparison; anything else
            // must equal the computed hex digest, ignoring case.
            var declared = declaredHash.Trim().ToLowerInvariant();
            if (declared.Length > 0 && declared != SigV4Verifier.UnsignedPayload.ToLowerInvariant() && declared != actualHash)
            {
                await S3Error.Write(context, 400, "XAmzContentSHA256Mismatch", "The provided 'x-amz-content-sha256' header does not match what was computed.");
                return;
            }

            // Slashes in the key become nested folders, which may not exist yet.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Move(temp, target, overwrite: true);
            // Taken from the moved file, so it matches the tag a later download computes.
            context.Response.Headers.ETag = $"\"{ETagOf(target)}\"";
            context.Response.StatusCode = (int)HttpStatusCode.OK;
        }
        catch (IOException e) when (!context.RequestAborted.IsCancellationRequested)
        {
            // One way to get here: object "a" is a file and key "a/b" needs a folder of that name.
            // If the client has gone away the filter lets the exception through, as nobody is left
            // to answer.
            m_Logger.LogWarning("Upload of {Bucket}/{Key} failed: {Error}", bucket, key, e.Message);
            await S3Error.Write(context, 409, "OperationAborted", "The object could not be stored at this key.");
        }
        finally
        {
            // After a successful move the file is gone; it remains only after a refusal or
            // failure.
            if (File.Exists(temp))
                File.Delete(temp);
        }
    }
}
