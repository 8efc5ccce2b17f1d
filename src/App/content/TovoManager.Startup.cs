using System.Collections;
using CityWalk.Engine.Application;
using CityWalk.Engine.Routines;
using CityWalk.Platform.AR;

namespace ApiManagement;

public partial class TovoManager
{
    private bool needsInternet;

    /// <summary>
    /// Decides the AR back-end for the coming run ("force_legacy", the editor, the framework's
    /// availability) and then starts <see cref="Initialize"/>. A framework still finding out waits
    /// for its next state change, without a time-out.
    /// </summary>
    public IEnumerator CheckARCompat()
    {
        mode = CompatMode.Native;
        if (Preferences.GetInt(FORCE_LEGACY_KEY) == 1)
        {
            mode = CompatMode.Legacy;
            yield return null;
            yield return Initialize();
            yield break;
        }
        if (ApplicationInfo.isEditor)
        {
            yield return null;
            mode = CompatMode.Native;
            yield return Initialize();
            yield break;
        }

        var ar = arPlatform ?? throw Unwired(nameof(arPlatform));
        yield return ar.CheckAvailability();
        Debug.Log("ARSystemState: " + ar.state);
        switch (ar.state)
        {
            case ARAvailabilityState.Ready or ARAvailabilityState.Initializing or ARAvailabilityState.Tracking:
                mode = CompatMode.Native;
                yield return null;
                yield return Initialize();
                break;
            case ARAvailabilityState.NeedsInstall:
                yield return ar.Install();
                yield return CheckARCompat();
                break;
            case ARAvailabilityState.Unsupported:
                mode = CompatMode.Legacy;
                yield return null;
                yield return Initialize();
                break;
            default:
                m_WaitingForArState = ar;
                ar.stateChanged.AddListener(OnArStateChanged);
                break;
        }
    }

    /// <summary>One start-up run: the app record, then <see cref="InitializeApp"/>; without an app, wait for the network.</summary>
    public IEnumerator Initialize()
    {
        if (ApplicationInfo.platform == RuntimePlatform.Android)
        {
            yield return new WaitForSeconds(1f);
        }
        var provider = RouteProviderFactory.Instance?.Provider;
        var ok = false;
        AppHolder? holder = null;
        if (provider is not null)
        {
            yield return provider.getApp(ApplicationInfo.identifier, (success, answer) =>
            {
                ok = success;
                holder = answer;
            });
        }
        if (ok && holder is not null)
        {
            yield return InitializeApp(holder);
        }
        else
        {
            InitializeOnNetwork();
        }
    }

    /// <summary>
    /// Loads everything of the app, step by step on the provider current at each step, then fills
    /// the container and raises <see cref="LoadedEvent"/>. A failed step still runs to its end; the
    /// run then stops and waits for the network.
    /// </summary>
    public IEnumerator InitializeApp(AppHolder holder)
    {
        app = holder.app;
        app.tutorials = holder.tutorials;
        app.optional_features = holder.optional_features;
        app.app_languages = holder.app_languages;
        app.retailers = new List<RetailerHolder>();
        needsInternet = false;
        var loading = app;

        yield return Step("App images loaded ok", "Error loading images", true,
            (p, done) => p.getAppImages(loading, done, _ => { }));
        if (StopForNetwork())
        {
            yield break;
        }

        yield return Step("Translations loaded ok", "Error loading translations / themes", true,
            (p, done) => p.getThemesAndTranslations(loading, Localization, defaultTranslation ?? throw Unwired(nameof(defaultTranslation)),
                done, Container.getUser()));
        if (StopForNetwork())
        {
            yield break;
        }

        yield return Step("Routes loaded ok", "Error loading routes", true,
            (p, done) => p.getRoutes(loading, done, Container.getUser()));
        if (StopForNetwork())
        {
            yield break;
        }

        yield return Step("Startingpoints loaded ok", "Error loading startingpoints", loading.id != STARTINGPOINTS_OPTIONAL_APP_ID,
            (p, done) => p.getStartingPoints(loading, done));
        if (StopForNetwork())
        {
            yield break;
        }

        if (loading.HasFeature(OptionalFeature.RETAILERS))
        {
            yield return Step("Retailers loaded ok", "Error loading retailers", true,
                (p, done) => p.getRetailers(loading, done));
            if (StopForNetwork())
            {
                yield break;
            }
        }

        yield return Step("Images loaded ok", "Error loading images", true,
            (p, done) => p.getImages(loading, done, percent =>
            {
                if (ImagesFloat is not null)
                {
                    ImagesFloat.Value = percent;
                }
            }));
        if (StopForNetwork())
        {
            yield break;
        }

        Container.fromTovoApp(loading);
        LoadedEvent?.Raise();
    }

    /// <summary>Waits for connectivity to return after none; then starts one new run.</summary>
    public void InitializeOnNetwork()
    {
        if (m_NetworkListener is not null)
        {
            return;
        }
        m_NetworkListener = () =>
        {
            RouteProviderFactory.OnNetworkStateChanged.RemoveAllListeners();
            m_NetworkListener = null;
            BeginRun(Initialize());
        };
        RouteProviderFactory.OnNetworkStateChanged.AddListener(m_NetworkListener);
    }

    /// <summary>Runs one step on the current provider and logs its outcome; a failure sets <see cref="needsInternet"/> when it counts.</summary>
    private IEnumerator Step(string okLog, string errorLog, bool failureNeedsInternet,
        Func<IRouteProvider, Action<bool, bool>, IEnumerator> start)
    {
        // Each step has its own result, so a late completion of a stopped run cannot pass for this one's.
        var result = new StepResult();
        var provider = RouteProviderFactory.Instance?.Provider;
        if (provider is not null)
        {
            yield return start(provider, (ok, aborted) =>
            {
                result.ok = ok;
                result.aborted = aborted;
            });
        }
        if (result is { ok: true, aborted: false })
        {
            Debug.Log(okLog);
            yield break;
        }
        Debug.LogError(errorLog);
        if (failureNeedsInternet)
        {
            needsInternet = true;
        }
    }

    private sealed class StepResult
    {
        public bool ok;
        public bool aborted;
    }

    private bool StopForNetwork()
    {
        if (!needsInternet)
        {
            return false;
        }
        InitializeOnNetwork();
        return true;
    }

    private void OnArStateChanged(ARAvailabilityState state)
    {
        StopWaitingForArState();
        BeginRun(CheckARCompat());
    }

    private void StopWaitingForNetwork()
    {
        if (m_NetworkListener is not null)
        {
            RouteProviderFactory.OnNetworkStateChanged.RemoveListener(m_NetworkListener);
            m_NetworkListener = null;
        }
    }

    private void StopWaitingForArState()
    {
        m_WaitingForArState?.stateChanged.RemoveListener(OnArStateChanged);
        m_WaitingForArState = null;
    }
}
