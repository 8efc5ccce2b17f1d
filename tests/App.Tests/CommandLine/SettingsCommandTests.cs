/*
 * Runs the built citywalk.dll in a child process with its settings command and checks that secrets
 * given as arguments and environment variables are masked in the printed settings. It needs dotnet
 * on the path and the dll beside the test assembly.
 */
using System.Diagnostics;

namespace CityWalk.App.Tests.CommandLine;

public class SettingsCommandTests
{
    [Fact]
    public async Task The_settings_dump_masks_token_lists_credential_records_and_tokens_in_urls()
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in new[]
        {
            Path.Combine(AppContext.BaseDirectory, "citywalk.dll"), "settings",
            "--RouteService:AccessTokens:0=listed-token-one", "--RouteService:AccessTokens:1=listed-token-two",
            "--App:StartUrl=http://127.0.0.1/v2/appid?access_token=token-in-a-url&bundle_id=nl.citywalk.app",
        })
        {
            start.ArgumentList.Add(argument);
        }
        // .NET configuration reads a double underscore as a colon, so this arrives as
        // RouteService:Storage:Credentials:0:AccessKey.
        start.Environment["CITYWALK_RouteService__Storage__Credentials__0__AccessKey"] = "AKIDFROMENV";
        start.Environment["CITYWALK_RouteService__Storage__Credentials__0__Secret"] = "secret-from-env";
        using var settings = Process.Start(start)!;
        // Draining errors in the background keeps the child from blocking on a full error pipe
        // while output is read to its end.
        var errors = settings.StandardError.ReadToEndAsync();
        var output = settings.StandardOutput.ReadToEnd();
        Assert.True(settings.WaitForExit(60_000), "settings did not end");

        Assert.True(settings.ExitCode == 0, output + await errors);
        Assert.Contains("RouteService:AccessTokens:0 = ********", output);
        Assert.Contains("RouteService:Storage:Credentials:0:AccessKey = ********", output);
        Assert.Contains("App:StartUrl = http://127.0.0.1/v2/appid?access_token=***&bundle_id=nl.citywalk.app", output);
        // "listed-token" is the common start of both access tokens, so one entry covers the two.
        foreach (var secret in new[] { "listed-token", "token-in-a-url", "AKIDFROMENV", "secret-from-env" })
        {
            Assert.DoesNotContain(secret, output);
        }
    }
}
