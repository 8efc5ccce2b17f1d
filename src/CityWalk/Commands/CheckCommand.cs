using CityWalk.CommandLine;
using CityWalk.Engine.Application;
using CityWalk.Engine.Net;
using CityWalk.Engine.Preferences;
using CityWalk.RouteService;
using CityWalk.RouteService.Content;
using Microsoft.Data.Sqlite;

namespace CityWalk.Commands;

/// <summary>
/// <c>citywalk check [--api-url URL --access-token T --bundle-id ID] [--download] [--json] [--phone DIR]</c>: runs
/// the app's start-up headless against a route service (the embedded demo service when no URL is
/// given), loads every route's details, and reports what the app would show and every problem.
/// Exit code 0 only when there is no problem; 1 with problems; 2 for bad arguments. The "App"
/// settings (App:ApiUrl, App:AccessToken, App:BundleId) give the defaults, so a token can come
/// from the environment instead of the command line.
/// </summary>
public static class CheckCommand
{
    public static readonly CommandDefinition Definition = new("check",
        "checks a route service's content as the app would show it",
        "Runs the app's start-up headless against a route service (the embedded demo service when no\n"
        + "--api-url is given), loads every route's details, and reports what the app would show and every\n"
        + "problem. Exit code 0 when no problem was found, 1 with problems, 2 for bad arguments.",
        [
            new("--api-url", "URL", "the route service's base URL, ending in /v2/ (or the setting App:ApiUrl)"),
            new("--access-token", "TOKEN", "its access token (or App:AccessToken, which keeps it off the command line)"),
            new("--bundle-id", "ID", "the app to check (default nl.citywalk.app, or App:BundleId)"),
            new("--download", null, "download every route completely; each must then be offline-ready"),
            new("--json", null, "print the report as one JSON object"),
            new("--phone", "DIR", "keep the phone's stores in DIR, so a later check runs on the same phone (default: a temporary folder, removed)"),
        ],
        Run);

    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter output, TextWriter errors, AppSettings? settings = null)
    {
        if (!Definition.TryRead(args, output, errors, out var parsed, out var exit))
        {
            return exit;
        }
        settings ??= AppSettings.Load([]);
        var apiUrl = parsed.Value("--api-url") ?? Setting(settings, "App:ApiUrl");
        var accessToken = parsed.Value("--access-token") ?? Setting(settings, "App:AccessToken");
        var bundleId = parsed.Value("--bundle-id") ?? Setting(settings, "App:BundleId");
        var download = parsed.Has("--download");
        var json = parsed.Has("--json");
        var phone = parsed.Value("--phone");
        if (apiUrl is not null && !TryBaseUrl(apiUrl, out apiUrl))
        {
            return Fail(errors, "--api-url must be an absolute http or https URL (the route service base, ending in \"/v2/\")");
        }
        if (bundleId is not null && (bundleId.Length == 0 || bundleId.IndexOfAny(['/', '\\', ':']) >= 0 || bundleId is "." or ".."))
        {
            return Fail(errors, "--bundle-id must be an application identifier such as nl.citywalk.app");
        }
        WebRequestLimits limits;
        try
        {
            limits = WebRequestLimits.FromSettings(settings);
        }
        catch (FormatException e)
        {
            return Fail(errors, e.Message);
        }
        return CheckAsync(apiUrl, accessToken ?? AbstractRouteProvider.DEFAULT_ACCESS_TOKEN, bundleId ?? ApplicationInfo.DefaultIdentifier,
            download, json, phone, limits, output, errors).GetAwaiter().GetResult();
    }

    private static async Task<int> CheckAsync(string? apiUrl, string accessToken, string bundleId, bool download, bool json,
        string? phoneFolder, WebRequestLimits limits, TextWriter output, TextWriter errors)
    {
        RouteServiceHost? demo = null;
        if (apiUrl is null)
        {
            try
            {
                demo = await RouteServiceHost.StartAsync(new RouteServiceOptions { ContentDirectory = ContentPack.Locate(Path.Combine("content", "demo")) });
            }
            catch (Exception e) when (e is ContentPackException or IOException or UnauthorizedAccessException)
            {
                errors.WriteLine($"citywalk: the embedded demo service could not start: {e.Message}");
                return 1;
            }
            apiUrl = demo.RouteServiceUrl.AbsoluteUri;
        }
        CheckPhoneFolder folder;
        try
        {
            folder = CheckPhoneFolder.Open(phoneFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (demo is not null)
            {
                await demo.DisposeAsync();
            }
            errors.WriteLine($"citywalk: the phone folder cannot be used: {e.Message}");
            return 1;
        }
        var phone = folder.path;
        try
        {
            // As the app's start refuses them: a store another run holds, or a file that is no store.
            Preferences.OpenInDirectory(phone).Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SqliteException)
        {
            if (demo is not null)
            {
                await demo.DisposeAsync();
            }
            folder.Dispose();
            errors.WriteLine($"citywalk: the phone folder cannot be used: {e.Message}");
            return 1;
        }
        try
        {
            // The check runs on its own thread: the engine's main thread is the one that makes it.
            ContentCheckReport? report = null;
            PreferencesInUseException? inUse = null;
            var thread = new Thread(() =>
            {
                // A run of the app (or another check) that took the store since it was opened
                // above: a clear refusal, not an exception that ends the process from this thread.
                try
                {
                    report = ContentCheck.Run(apiUrl, accessToken, bundleId, download, phone, limits: limits);
                }
                catch (PreferencesInUseException e)
                {
                    inUse = e;
                }
            }) { IsBackground = true };
            thread.Start();
            await Task.Run(thread.Join);
            if (inUse is not null)
            {
                errors.WriteLine($"citywalk: the phone folder cannot be used: {inUse.Message}");
                return 1;
            }
            output.Write(json ? report!.ToJson() + Environment.NewLine : report!.ToText());
            return report.ok ? 0 : 1;
        }
        finally
        {
            if (demo is not null)
            {
                await demo.DisposeAsync();
            }
            folder.Dispose();
        }
    }

    private static string? Setting(AppSettings settings, string key) => string.IsNullOrWhiteSpace(settings[key]) ? null : settings[key];

    /// <summary>An absolute http(s) URL, with the trailing "/" the request templates are appended to.</summary>
    private static bool TryBaseUrl(string text, out string url)
    {
        url = text;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || uri.Query.Length > 0 || uri.Fragment.Length > 0)
        {
            return false;
        }
        url = uri.AbsoluteUri.EndsWith('/') ? uri.AbsoluteUri : uri.AbsoluteUri + "/";
        return true;
    }

    private static int Fail(TextWriter errors, string message)
    {
        errors.WriteLine(Definition.ErrorLine(message));
        return CommandDefinition.BadArguments;
    }
}
