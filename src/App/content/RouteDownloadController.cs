using System.Globalization;
using ApiManagement;
using CityWalk.Engine;
using CityWalk.Engine.Application;
using CityWalk.Engine.Device;
using CityWalk.Engine.UI;
using CityWalk.Platform.Localization;
using Generics.Events;
using Generics.Variables;
using Quillon.NetworkingToolkit.DownloadManagement;

/// <summary>
/// Behind the route detail panel: finds out whether the route shown is on the device, downloads it
/// (asking before mobile data and before a download of known size, with progress and abort),
/// deletes it, and starts the walk. The start panel's visibility is the route's state on screen.
/// </summary>
public class RouteDownloadController : Behaviour
{
    public const string SIZE_QUESTION = "Download grootte: ";

    private RouteObject? _routeObject;

    public TovoContainer? container;
    public GameObject? startPanel;
    public Image? routeDownloadProgress;

    /// <summary>The value the progress dialog's bar shows (0–100).</summary>
    public FloatVariable? progressVariable;

    public MapController? mapController;
    public RouteTutorialController? routeTutorialController;
    public GameEvent? OnStartRoute;
    public RouteDetailPanelController? controller;
    public TovoManager? manager;

    /// <summary>Scene references: the texts, the kind of connection and whether this is the editor.</summary>
    public LocalizationStore? localization;
    public INetworkReachability? reachability;
    public ApplicationInfo? applicationInfo;

    /// <summary>The route shown; setting it also makes it the container's selected route.</summary>
    public RouteObject? routeObject
    {
        get => _routeObject;
        set
        {
            if (!ReferenceEquals(value, _routeObject))
            {
                // The bar shows the download of the route shown, not of the one before it.
                SetProgress(0);
            }
            _routeObject = value;
            container?.SetSelectedRoute(value);
        }
    }

    protected override void OnEnable()
    {
        controller = GetComponent<RouteDetailPanelController>() ?? controller;
        manager = Engine.Find(RootSceneBuilder.GAME_CONTROL)?.GetComponent<TovoManager>() ?? manager;
    }

    public void CheckRouteCachedState()
    {
        Debug.Log("Fetching route cached state");
        if (routeObject is not { } route)
        {
            return;
        }
        FetchRouteInfo(route, (cached, _) =>
        {
            startPanel?.SetActive(cached);
            if (routeDownloadProgress is not null)
            {
                routeDownloadProgress.fillAmount = cached ? 1 : 0;
            }
            controller?.OnShowRoute();
        });
    }

    /// <summary>Refreshes the route's meta data (online) or rebuilds it from the store (offline), then reports whether it is on the device.</summary>
    public void FetchRouteInfo(RouteObject route, Action<bool, bool> onResult)
    {
        ArgumentNullException.ThrowIfNull(route);
        ArgumentNullException.ThrowIfNull(onResult);
        var provider = RouteProviderFactory.Instance?.Provider;
        if (provider is null || container is null)
        {
            onResult(IsCached(route), false);
            return;
        }
        PopupController.awaitManual(PopupType.Indeterminate,
            provider.getDetailsForRoute(container.serverApp, route, (_, _) =>
            {
                PopupController.cancel();
                onResult(IsCached(route), false);
            }, true, _ => { }, container.getUser(), null), null);
    }

    public void StartDownloadingRoute() => OnDownloadRoute(false);

    public void OnDownloadRoute(bool confirm)
    {
        var network = reachability?.internetReachability ?? NetworkReachability.NotReachable;
        var isEditor = applicationInfo?.isEditor ?? false;
        if (confirm || (network == NetworkReachability.ReachableViaLocalAreaNetwork && !isEditor))
        {
            Debug.Log("Awaiting manual from route download");
            var provider = RouteProviderFactory.Instance?.Provider;
            if (provider is null || container is null || routeObject is not { } route)
            {
                PopupController.populateDismiss(PopupType.MessageDismissable, Translate("error_download"), "OK", null);
                return;
            }
            SetProgress(0);
            PopupController.awaitManual(PopupType.Indeterminate,
                provider.getDetailsForRoute(container.serverApp, route, OnDownloadFinished, false, SetProgress, container.getUser(), BytesReceived),
                null);
        }
        else if (network != NetworkReachability.NotReachable)
        {
            PopupController.populateConfirmCancel(PopupType.MessageConfirmCancel, Translate("route_download_no_wifi"), confirmed =>
            {
                if (confirmed)
                {
                    OnDownloadRoute(true);
                }
            });
        }
        else
        {
            PopupController.populateDismiss(PopupType.MessageDismissable, Translate("no_internet"), "OK", null);
        }
    }

    /// <summary>Asks about a download of known size before the batch goes ahead; nothing is asked for 0 bytes.</summary>
    public void BytesReceived(long bytes, Action<bool> verifyCallback)
    {
        ArgumentNullException.ThrowIfNull(verifyCallback);
        if (bytes <= 0)
        {
            verifyCallback(true);
            return;
        }
        var question = SIZE_QUESTION + ConvertBytesToMegabytes(bytes).ToString(CultureInfo.InvariantCulture) + " MB";
        PopupController.populateConfirmCancel(PopupType.MessageConfirmCancel, question, confirmed =>
        {
            if (confirmed)
            {
                PopupController.swapActiveDialog(PopupType.DownloadProgress, () =>
                {
                    (manager?.downloadManager ?? Engine.Find(RootSceneBuilder.GAME_CONTROL)?.GetComponent<DownloadManager>())?.abort();
                    PopupController.cancel();
                });
                verifyCallback(true);
            }
            else
            {
                verifyCallback(false);
                PopupController.cancel();
            }
        });
    }

    /// <summary>Whole megabytes, rounded up, computed in 32-bit floating point.</summary>
    public static double ConvertBytesToMegabytes(long bytes) => Math.Ceiling(bytes / 1024f / 1024f);

    public void OnDownloadComplete() => startPanel?.SetActive(true);

    public void OnDelete() =>
        PopupController.populateConfirmCancel(PopupType.MessageConfirmCancel, Translate("are_you_sure_you_want_to_delete"), confirmed =>
        {
            if (!confirmed || routeObject is not { } route)
            {
                return;
            }
            PopupController.populateDismiss(PopupType.Indeterminate, "", "", null);
            var owner = manager ?? throw new InvalidOperationException(
                $"The RouteDownloadController on '{name}' found no TovoManager on '{RootSceneBuilder.GAME_CONTROL}'.");
            owner.deleteRouteDependencies(route, () =>
            {
                startPanel?.SetActive(false);
                SetProgress(0);
                PopupController.cancel();
            });
        });

    /// <summary>The walk starts: route tutorial, route mode on the map, the route screens' state, then <see cref="OnStartRoute"/>.</summary>
    public void StartRoute()
    {
        if (routeObject is not { } route)
        {
            return;
        }
        if (route.tutorials.Count > 0 && routeTutorialController is not null)
        {
            routeTutorialController.gameObject.SetActive(true);
            routeTutorialController.InitializeRoute();
        }
        mapController?.intializeRouteObject(route);
        controller?.OnShowRouteMap();
        OnStartRoute?.Raise();
    }

    private void OnDownloadFinished(bool ok, bool aborted)
    {
        if (ok && aborted)
        {
            SetProgress(0);
            PopupController.cancel();
        }
        else if (ok)
        {
            PopupController.cancel();
            OnDownloadComplete();
        }
        else
        {
            // A bar left part-filled would read as a download that is still there.
            SetProgress(0);
            PopupController.populateDismiss(PopupType.MessageDismissable, Translate("error_download"), "OK", null);
        }
    }

    private void SetProgress(int percent)
    {
        if (routeDownloadProgress is not null)
        {
            routeDownloadProgress.fillAmount = percent / 100f;
        }
        if (progressVariable is not null)
        {
            progressVariable.Value = percent;
        }
    }

    private bool IsCached(RouteObject route) => manager?.contentCache is { } cache && route.isCached(cache);

    private string Translate(string term) => localization?.GetTranslation(term) ?? term;
}
