using System.Collections;
using CityWalk.Engine;
using CityWalk.Engine.Application;
using CityWalk.Engine.Assets;
using CityWalk.Engine.Device;
using CityWalk.Engine.Hosting;
using CityWalk.Engine.Logging;
using CityWalk.Engine.Net;
using CityWalk.Engine.Preferences;
using Generics.Events;

/// <summary>
/// Runs the app's start-up headless against a route service on a fresh phone, then loads the
/// details of every route (meta data only, or everything), and reports what the app would show
/// and every problem found: failed requests (with why they failed), answers the app could not
/// read, unusable route lines, routes without a starting point, POIs with AR but no AR record,
/// missing files and files whose bytes are not what their names say. Access tokens never appear
/// in the report.
/// </summary>
public sealed partial class ContentCheck
{
    private const double NetworkWaitSeconds = 30;

    private readonly HeadlessHost m_Host = new(catchCallbackExceptions: true);
    private readonly List<ContentProblem> m_Problems = new();
    private readonly Dictionary<string, string> m_Failures = new(StringComparer.Ordinal);
    private readonly HashSet<string> m_Unreadable = new(StringComparer.Ordinal);
    private readonly double m_MaxSeconds;
    private readonly bool m_Download;
    private readonly string m_BundleId;
    private readonly string m_AccessToken;
    private readonly WebRequestLimits m_Limits;
    private WebRequestService m_Web = null!;
    private RootSceneBuilder m_Root = null!;

    private ContentCheck(string bundleId, string accessToken, bool download, double maxSeconds, WebRequestLimits limits)
    {
        m_Limits = limits;
        m_BundleId = bundleId;
        m_AccessToken = accessToken;
        m_Download = download;
        m_MaxSeconds = maxSeconds;
    }

    /// <param name="dataDirectory">The folder of the phone's stores: empty for a fresh phone, or one an earlier check ran on.</param>
    /// <param name="maxSeconds">Real time start-up and each route may take.</param>
    /// <param name="limits">The bounds of the app's requests; the defaults when null.</param>
    public static ContentCheckReport Run(string apiUrl, string accessToken, string bundleId, bool download, string dataDirectory,
        double maxSeconds = 120, WebRequestLimits? limits = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(apiUrl);
        ArgumentNullException.ThrowIfNull(accessToken);
        ArgumentException.ThrowIfNullOrWhiteSpace(bundleId);
        return new ContentCheck(bundleId, accessToken, download, maxSeconds, limits ?? WebRequestLimits.Default).Run(apiUrl, dataDirectory);
    }

    private ContentCheckReport Run(string apiUrl, string dataDirectory)
    {
        var engine = m_Host.Engine;
        engine.callbackFailed.AddListener(e => m_Problems.Add(new ContentProblem("exception", e.GetType().Name, Mask(e.Message))));
        var device = new DeviceSimulator();
        using var preferences = Preferences.OpenInDirectory(dataDirectory);
        using var web = new WebRequestService(engine.MainThreadQueue, device.network, m_Limits);
        web.requestCompleted += RecordFailure;
        m_Web = web;
        var application = new ApplicationInfo(m_BundleId, "1.0.0", dataDirectory, Path.Combine(dataDirectory, "shipped"));
        m_Root = new RootSceneBuilder(engine, new AssetRegistry(), new RootSceneBuilderOptions
        {
            apiUrl = apiUrl,
            accessToken = m_AccessToken,
            applicationInfo = application,
            preferences = preferences,
            web = web,
            reachability = device.network,
        }).Build();
        m_Root.onlineProvider.answerUnreadable += ReportUnreadable;
        m_Root.offlineProvider.answerUnreadable += ReportUnreadable;
        var loaded = false;
        var listener = new GameObject(engine.SceneManager.persistentScene, "CheckListener");
        listener.SetActive(false);
        var onLoaded = listener.AddComponent<GameEventListener>();
        onLoaded.Event = m_Root.loadedEvent;
        onLoaded.Response.AddListener(() => loaded = true);
        listener.SetActive(true);
        m_Root.Activate();

        var finished = Until(() => loaded || m_Root.tovoManager.isWaitingForNetwork);
        var app = m_Root.tovoManager.app ?? new TovoApp();
        if (!loaded)
        {
            var errors = m_Host.LogSink.entries.Where(e => e.level >= LogLevel.Error).Select(e => e.message).Distinct();
            m_Problems.Insert(0, new ContentProblem("startup", m_BundleId, finished
                ? "start-up did not complete: " + string.Join("; ", errors.DefaultIfEmpty("the app record could not be loaded"))
                : $"start-up did not finish within {m_MaxSeconds} s"));
        }
        CheckStartupAnswers(app, loaded);
        if (loaded)
        {
            CheckStartupFiles(app);
        }
        var routes = loaded ? CheckRoutes(app) : [];
        return Report(app, routes);
    }

    private ContentCheckReport Report(TovoApp app, IReadOnlyList<ContentCheckRoute> routes)
    {
        var container = m_Root.container;
        var routeCounts = container.routeCountsByStartingpoint();
        return new ContentCheckReport
        {
            appId = app.id,
            bundleId = app.bundle_id,
            features = app.optional_features.Select(f => f.slug).ToList(),
            languages = app.app_languages.Select(l => l.locale).ToList(),
            themes = container.getThemes().Select(t => (t.id, t.theme.name, (IReadOnlyList<int>)t.routes.Select(r => r.id).ToList())).ToList(),
            startingPoints = container.getAllStartingPoints()
                .Select(p => (p.id, p.latitude, p.longitude, routeCounts.GetValueOrDefault(p.id))).ToList(),
            routes = routes,
            problems = m_Problems,
        };
    }

    /// <summary>Why the last request for a URL failed, for the problem that names it; an HTTP 400 is the service's empty record.</summary>
    private void RecordFailure(WebRequest request)
    {
        var key = AnswerStore.Key(request.url);
        if (request.result == WebRequestResult.Success || request.responseCode == 400)
        {
            m_Failures.Remove(key);
        }
        else
        {
            var error = request.error ?? request.result.ToString();
            m_Failures[key] = ServiceMessage(request) is { } message ? $"{error}: {message}" : error;
        }
    }

    /// <summary>
    /// What the service said with a refusal: the "message" of a JSON error record, or a short plain
    /// text answer; nothing for HTML pages or binary bodies. The report masks tokens in it.
    /// </summary>
    private static string? ServiceMessage(WebRequest request)
    {
        if (request.responseCode < 400 || request.downloadHandler?.text is not { Length: > 0 } body)
        {
            return null;
        }
        var trimmed = body.Trim();
        if (trimmed.StartsWith('{'))
        {
            try
            {
                using var json = System.Text.Json.JsonDocument.Parse(trimmed);
                return json.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object
                    && json.RootElement.TryGetProperty("message", out var message) && message.ValueKind == System.Text.Json.JsonValueKind.String
                    ? Shorten(message.GetString()!)
                    : null;
            }
            catch (System.Text.Json.JsonException)
            {
                return null;
            }
        }
        return trimmed.StartsWith('<') || trimmed.Any(c => char.IsControl(c) && c is not ('\n' or '\r' or '\t')) ? null : Shorten(trimmed);
    }

    private static string? Shorten(string text)
    {
        var line = text.Split('\n', 2)[0].Trim();
        return line.Length == 0 ? null : line.Length <= 200 ? line : line[..200] + "…";
    }

    /// <summary>Each answer the app could not read, once.</summary>
    private void ReportUnreadable(string url, string error)
    {
        if (m_Unreadable.Add(AnswerStore.Key(url)))
        {
            m_Problems.Add(new ContentProblem("answer", Mask(url), "the app could not read the answer: " + Mask(error)));
        }
    }

    /// <summary>
    /// Steps frames until the condition holds, waiting between frames for answers in flight and
    /// letting store writes on the thread pool progress; false when the time is up.
    /// </summary>
    private bool Until(Func<bool> condition)
    {
        var queue = m_Host.Engine.MainThreadQueue;
        var deadline = DateTime.UtcNow.AddSeconds(m_MaxSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                return false;
            }
            if (m_Web.runningCount > 0 && queue.PendingCount == 0)
            {
                SpinWait.SpinUntil(() => queue.PendingCount > 0 || m_Web.runningCount == 0, TimeSpan.FromSeconds(NetworkWaitSeconds));
            }
            else if (queue.PendingCount == 0)
            {
                Thread.Yield();
            }
            m_Host.Step();
        }
        return true;
    }

    /// <summary>Runs a routine on the app manager's object to its end.</summary>
    private bool RunToEnd(IEnumerator routine)
    {
        var done = false;
        m_Root.tovoManager.StartCoroutine(Wrap());
        return Until(() => done);

        IEnumerator Wrap()
        {
            yield return routine;
            done = true;
        }
    }

    /// <summary>A URL as it may be shown: the access token masked, wherever it stands.</summary>
    private string Mask(string text) =>
        SecretMask.Mask(m_AccessToken.Length == 0 ? text : text.Replace(m_AccessToken, SecretMask.Masked));
}
