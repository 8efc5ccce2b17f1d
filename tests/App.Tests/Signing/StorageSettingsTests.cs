/*
 * Checks how plain key/value settings become the storage identity and the project-service
 * configuration. Each test builds an AppSettings from literal pairs, hands it to a FromSettings
 * method and reads the fields, the null or the FormatException that comes back. A missing access
 * key gives null, while a present but unusable value throws, so callers have both outcomes to
 * handle.
 */
using CityWalk.Engine.Application;
using Quillon.NetworkingToolkit.DataAssets;

namespace CityWalk.App.Tests.Signing;

/// <summary>Storage credentials, the bucket endpoint and the project-service token come from settings.</summary>
public class StorageSettingsTests
{
    /// <summary>
    /// Called with no arguments this gives settings without any pair, which the token test relies
    /// on to see the default.
    /// </summary>
    private static AppSettings Settings(params (string key, string value)[] values) =>
        AppSettings.FromValues(values.Select(v => new KeyValuePair<string, string?>(v.key, v.value)));

    [Fact]
    public void Without_an_access_key_nothing_is_signed()
    {
        // Secret and bucket are present, so the null can come only from the absent access key.
        Assert.Null(AWSIdentity.FromSettings(Settings(("Storage:Secret", "s"), ("Storage:Bucket", "citywalk-demo"))));
    }

    [Fact]
    public void The_defaults_are_https_at_the_regional_address()
    {
        var identity = AWSIdentity.FromSettings(Settings(("Storage:AccessKey", "AK"), ("Storage:Secret", "s"), ("Storage:Bucket", "citywalk-demo")))!;

        // An empty host and port 0 are what the identity carries when the settings name neither.
        Assert.Equal(("https", "", 0, false), (identity.m_Scheme, identity.m_EndpointHost, identity.m_EndpointPort, identity.m_PathStyle));
    }

    [Fact]
    public void A_local_bucket_is_configured_by_scheme_host_port_and_style()
    {
        // The scheme is given in upper case and expected back in lower case, so FromSettings has
        // to normalise it.
        var identity = AWSIdentity.FromSettings(Settings(("Storage:AccessKey", "AK"), ("Storage:Secret", "s"), ("Storage:Bucket", "citywalk-demo"),
            ("Storage:Scheme", "HTTP"), ("Storage:EndpointHost", "127.0.0.1"), ("Storage:EndpointPort", "9000"), ("Storage:PathStyle", "true")))!;

        Assert.Equal(("http", "127.0.0.1", 9000, true), (identity.m_Scheme, identity.m_EndpointHost, identity.m_EndpointPort, identity.m_PathStyle));
    }

    [Theory]
    [InlineData("Storage:Secret", "", "secret is empty")]
    [InlineData("Storage:Bucket", "Not_A_Bucket", "bucket name")]
    [InlineData("Storage:Scheme", "ftp", "scheme")]
    [InlineData("Storage:EndpointHost", "bad host/", "endpoint host")]
    [InlineData("Storage:EndpointPort", "70000", "port")]
    public void An_unusable_value_is_refused_without_showing_the_secret(string key, string value, string named)
    {
        // The indexer form lets the last entry overwrite an earlier one with the same key, where
        // Add would throw. In the Storage:Secret row this removes the known secret, so the leak
        // check below bears on the other four rows.
        var values = new Dictionary<string, string>
        {
            ["Storage:AccessKey"] = "AK",
            ["Storage:Secret"] = "the-secret-value",
            ["Storage:Bucket"] = "citywalk-demo",
            [key] = value,
        };

        var error = Assert.Throws<FormatException>(() => AWSIdentity.FromSettings(Settings([.. values.Select(p => (p.Key, p.Value))])));

        Assert.Contains(named, error.Message);
        Assert.DoesNotContain("the-secret-value", error.Message);
    }

    [Fact]
    public void The_secrets_are_masked_in_the_settings_dump()
    {
        var dump = Settings(("Storage:AccessKey", "AKID"), ("Storage:Secret", "the-secret-value"), ("ProjectService:AccessToken", "tok")).DumpMasked();

        // The match is case-sensitive: "tok" does not hit the key name AccessToken, so the names
        // may appear in the dump but the values may not.
        Assert.DoesNotContain(dump, line => line.Contains("the-secret-value") || line.Contains("tok") || line.Contains("AKID"));
    }

    [Fact]
    public void The_project_service_token_defaults_to_the_shipped_one_and_is_a_setting()
    {
        Assert.Equal("7bdae5b8ca091d7a0d3b040d91e92065", ApplicationServerConfig.FromSettings(Settings(), "nl.citywalk.app").m_AccessToken);
        var configured = ApplicationServerConfig.FromSettings(Settings(("ProjectService:AccessToken", "other"),
            ("ProjectService:BaseUrl", "http://127.0.0.1:5000/api/")), "nl.citywalk.app");
        // The trailing slash of the base URL is dropped, and the second argument arrives unchanged
        // as the application identifier.
        Assert.Equal(("other", "http://127.0.0.1:5000/api", "nl.citywalk.app"),
            (configured.m_AccessToken, configured.m_ApiBaseUrl, configured.m_ApplicationIdentifier));
        // A file URL is well formed but still refused.
        Assert.Throws<FormatException>(() => ApplicationServerConfig.FromSettings(Settings(("ProjectService:BaseUrl", "file:///etc")), "x"));
    }
}
