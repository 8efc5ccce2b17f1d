/*
 * Checks how RouteServiceOptions.FromConfiguration turns key/value settings into typed options,
 * without starting a host. Both tests go through Bind, which builds an in-memory configuration:
 * one passes no settings and pins the fallbacks, the other passes nested and indexed keys and pins
 * what they change.
 */
using Microsoft.Extensions.Configuration;

namespace CityWalk.RouteService.Tests;

/// <summary>Settings bind from configuration; configured token lists replace the defaults.</summary>
public sealed class OptionsTests
{
    private static RouteServiceOptions Bind(Dictionary<string, string?> values) =>
        RouteServiceOptions.FromConfiguration(new ConfigurationBuilder().AddInMemoryCollection(values).Build());

    [Fact]
    public void Without_settings_the_apps_default_tokens_are_the_accepted_ones()
    {
        var options = Bind([]);
        Assert.Equal([RouteServiceOptions.DefaultAccessToken], options.EffectiveAccessTokens);
        Assert.Equal([RouteServiceOptions.DefaultProjectAccessToken], options.EffectiveProjectAccessTokens);
        Assert.Empty(options.Storage.Credentials);
        Assert.False(options.Storage.AllowAnonymousWrites);
        Assert.Equal(0, options.Port);
        Assert.Null(options.DemoPassword);
    }

    [Fact]
    public void Configured_lists_replace_the_defaults_and_credentials_bind()
    {
        // A colon steps into a section and a number is a list position, so AccessTokens:0 and
        // AccessTokens:1 bind as one list of two. Values arrive as text, and "true" and "8123" are
        // converted on binding.
        var options = Bind(new()
        {
            ["AccessTokens:0"] = "11111111111111111111111111111111",
            ["AccessTokens:1"] = "22222222222222222222222222222222",
            ["ProjectAccessTokens:0"] = "33333333333333333333333333333333",
            ["Storage:Credentials:0:AccessKey"] = "AKIDLOCAL",
            ["Storage:Credentials:0:Secret"] = "local-secret",
            ["Storage:Region"] = "eu-central-1",
            ["Storage:Addressing"] = "virtual-hosted",
            ["Storage:AllowAnonymousWrites"] = "true",
            ["Port"] = "8123",
            ["DemoPassword"] = "from-settings",
        });
        // A list merged with the default would hold three tokens and fail here.
        Assert.Equal(["11111111111111111111111111111111", "22222222222222222222222222222222"], options.EffectiveAccessTokens);
        Assert.Equal(["33333333333333333333333333333333"], options.EffectiveProjectAccessTokens);
        var credential = Assert.Single(options.Storage.Credentials);
        Assert.Equal("AKIDLOCAL", credential.AccessKey);
        // The text form of a credential must leave the secret out, so that printing one does not
        // reveal it.
        Assert.DoesNotContain("local-secret", credential.ToString());
        Assert.Equal("eu-central-1", options.Storage.Region);
        Assert.True(options.Storage.AllowAnonymousWrites);
        Assert.Equal(8123, options.Port);
        Assert.Equal("from-settings", options.DemoPassword);
    }
}
