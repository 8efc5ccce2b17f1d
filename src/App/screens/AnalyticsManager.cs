using CityWalk.Engine;
using CityWalk.Engine.Application;
using CityWalk.Platform.Analytics;

/// <summary>
/// Reports app events to the analytics SDK once its services are known to be there; before that,
/// in the editor, or without the services, events are silently not sent.
/// </summary>
public class AnalyticsManager : Behaviour
{
    private static readonly EngineLocal<AnalyticsManager?> s_Instance = new();

    /// <summary>Platform reference: the analytics SDK.</summary>
    public AnalyticsSdk? sdk;

    public ApplicationInfo? applicationInfo;

    /// <summary>The SDK's app handle, set once the dependency check says available.</summary>
    public AnalyticsApp? app;

    public static AnalyticsManager? instance => s_Instance.Value is { IsDestroyed: false } live ? live : null;

    protected override void Awake()
    {
        if (s_Instance[Engine] is not { IsDestroyed: false })
        {
            s_Instance[Engine] = this;
        }
    }

    protected override void Start()
    {
        if (sdk is not { } analytics)
        {
            Debug.LogError("Could not resolve all analytics dependencies: no analytics SDK");
            return;
        }
        var queue = Engine.MainThreadQueue;
        analytics.CheckAndFixDependenciesAsync().ContinueWith(task => queue.Post(() =>
        {
            if (IsDestroyed)
            {
                return;
            }
            var status = task.IsCompletedSuccessfully ? task.Result : DependencyStatus.UnavailableMissing;
            if (status != DependencyStatus.Available)
            {
                Debug.LogError("Could not resolve all analytics dependencies: " + status);
                return;
            }
            app = analytics.DefaultApp;
            Debug.LogWarning("initialized " + app.Name + ", " + app.AppId);
            analytics.LogEvent(AnalyticsEvents.AppOpen);
        }), TaskScheduler.Default);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_Instance[Engine], this))
        {
            s_Instance[Engine] = null;
        }
    }

    /// <summary>Logs an event outside the editor once the SDK is initialised; otherwise does nothing.</summary>
    public static void LogAppEvent(string eventDescriptor)
    {
        if (instance is { app: not null, sdk: { } analytics } manager && manager.applicationInfo?.isEditor != true)
        {
            analytics.LogEvent(eventDescriptor);
        }
    }
}
