using CityWalk.Engine.Application;
using CityWalk.Engine.Assets;

namespace Quillon.NetworkingToolkit.DataAssets;

/// <summary>
/// Storage-bucket credentials and the bucket's address of a deployment. The values come from the
/// deployment's protected settings, never from sources, and are never logged.
/// </summary>
public class AWSIdentity : DataAsset
{
    public const string SettingsSection = "Storage";
    public const string DefaultScheme = "https";

    /// <summary>Access key id.</summary>
    public string m_AccessKey = "";

    /// <summary>Secret access key.</summary>
    public string m_Secret = "";

    /// <summary>Bucket name.</summary>
    public string m_Bucket = "";

    /// <summary>"https" (the default) or "http" (a local bucket on loopback).</summary>
    public string m_Scheme = DefaultScheme;

    /// <summary>Host of the storage endpoint; empty means Amazon S3's own regional address.</summary>
    public string m_EndpointHost = "";

    /// <summary>Port of the storage endpoint; 0 means the scheme's default.</summary>
    public int m_EndpointPort;

    /// <summary>Address the bucket as the first path segment instead of the first host label.</summary>
    public bool m_PathStyle;

    /// <summary>Where signatures read the time from; replaceable so a signature can be checked for a fixed time.</summary>
    public TimeProvider m_Clock = TimeProvider.System;

    /// <summary>
    /// The identity from the section "Storage" (AccessKey, Secret, Bucket, Scheme, EndpointHost,
    /// EndpointPort, PathStyle), or null when no access key is configured: requests then go out
    /// unsigned. Throws <see cref="FormatException"/> for an unusable value, naming the setting
    /// but never showing a secret.
    /// </summary>
    public static AWSIdentity? FromSettings(AppSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var accessKey = settings.GetString(SettingsSection + ":AccessKey") ?? "";
        if (accessKey.Length == 0)
        {
            return null;
        }
        var identity = new AWSIdentity
        {
            m_AccessKey = accessKey,
            m_Secret = settings.GetString(SettingsSection + ":Secret") ?? "",
            m_Bucket = settings.GetString(SettingsSection + ":Bucket") ?? "",
            m_Scheme = (settings.GetString(SettingsSection + ":Scheme") ?? DefaultScheme).ToLowerInvariant(),
            m_EndpointHost = settings.GetString(SettingsSection + ":EndpointHost") ?? "",
            m_EndpointPort = settings.GetInt(SettingsSection + ":EndpointPort", 0),
            m_PathStyle = settings.GetBool(SettingsSection + ":PathStyle", false),
        };
        var problem = identity.Validate();
        if (problem is not null)
        {
            throw new FormatException($"The storage settings ({SettingsSection}:*) are not usable: {problem}");
        }
        return identity;
    }

    /// <summary>Why these values cannot address a bucket, or null when they can.</summary>
    public string? Validate()
    {
        if (m_Secret.Length == 0)
        {
            return "an access key is set but the secret is empty";
        }
        if (!IsBucketName(m_Bucket))
        {
            return $"the bucket name '{m_Bucket}' is not a DNS-compatible bucket name";
        }
        if (m_Scheme is not ("https" or "http"))
        {
            return $"the scheme '{m_Scheme}' is neither https nor http";
        }
        if (m_EndpointHost.Length > 0 && Uri.CheckHostName(m_EndpointHost) == UriHostNameType.Unknown)
        {
            return $"the endpoint host '{m_EndpointHost}' is not a host name";
        }
        if (m_EndpointPort is < 0 or > 65535)
        {
            return $"the endpoint port {m_EndpointPort} is out of range";
        }
        return null;
    }

    /// <summary>Lower-case letters, digits, "-" and ".", 3 to 63 characters, starting and ending with a letter or digit.</summary>
    public static bool IsBucketName(string? name) =>
        name is { Length: >= 3 and <= 63 }
        && name.All(c => c is (>= 'a' and <= 'z') or (>= '0' and <= '9') or '-' or '.')
        && char.IsAsciiLetterOrDigit(name[0])
        && char.IsAsciiLetterOrDigit(name[^1])
        && !name.Contains("..", StringComparison.Ordinal);
}
