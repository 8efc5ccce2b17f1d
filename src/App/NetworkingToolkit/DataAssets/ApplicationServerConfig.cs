using CityWalk.Engine.Application;
using CityWalk.Engine.Assets;

namespace Quillon.NetworkingToolkit.DataAssets;

/// <summary>How the app presents itself to the project service, and where that service is.</summary>
public class ApplicationServerConfig : DataAsset
{
    public const string SettingsSection = "ProjectService";

    /// <summary>The project service's access token unless a deployment sets another.</summary>
    public const string DefaultAccessToken = "7b1e0c93d5a2f84e6c07b39d1a5e2f80";

    /// <summary>The app's identifier at the project service.</summary>
    public string m_ApplicationIdentifier = ApplicationInfo.DefaultIdentifier;

    public int m_ApplicationVersion = 1;

    /// <summary>Kept for scene configuration; nothing reads it at run time.</summary>
    public string m_InitialSceneName = "";

    /// <summary>Base URL of the project service (its path is "/api", no trailing slash).</summary>
    public string m_ApiBaseUrl = "";

    /// <summary>Access token sent with every project-service request; never logged.</summary>
    public string m_AccessToken = DefaultAccessToken;

    /// <summary>
    /// The section "ProjectService" (BaseUrl, AccessToken, ApplicationIdentifier, ApplicationVersion),
    /// with the installed app's identifier and the default token where absent.
    /// </summary>
    public static ApplicationServerConfig FromSettings(AppSettings settings, string applicationIdentifier)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var baseUrl = (settings.GetString(SettingsSection + ":BaseUrl") ?? "").TrimEnd('/');
        if (baseUrl.Length > 0 && (!Uri.TryCreate(baseUrl, UriKind.Absolute, out var uri) || uri.Scheme is not ("https" or "http")))
        {
            throw new FormatException($"The setting {SettingsSection}:BaseUrl is not an absolute http or https URL.");
        }
        return new ApplicationServerConfig
        {
            m_ApiBaseUrl = baseUrl,
            m_AccessToken = settings.GetString(SettingsSection + ":AccessToken", DefaultAccessToken)!,
            m_ApplicationIdentifier = settings.GetString(SettingsSection + ":ApplicationIdentifier", applicationIdentifier)!,
            m_ApplicationVersion = settings.GetInt(SettingsSection + ":ApplicationVersion", 1),
        };
    }
}
