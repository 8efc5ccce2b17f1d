using System.Collections;
using CityWalk.Platform.Localization;

/// <summary>
/// The route service behind one interface, online or from the device's stores. Every operation
/// is a routine for the caller to start or wait for; results arrive only through the callbacks,
/// on the main thread. Ask <see cref="RouteProviderFactory"/> for the current provider at each
/// call and never keep it.
/// </summary>
public interface IRouteProvider
{
    /// <summary>The app record; ok false with no holder on failure.</summary>
    IEnumerator getApp(string bundleIdentifier, Action<bool, AppHolder?> onComplete);

    /// <summary>Starting points from the app's POIs; no flow of the app uses it.</summary>
    IEnumerator getAppPois(TovoApp app, Action<bool> onComplete);

    /// <summary>The POI marker and app tutorial images onto the device.</summary>
    IEnumerator getAppImages(TovoApp app, Action<bool, bool> onComplete, Action<int>? onProgress);

    /// <summary>Fills <c>app.themes</c> and adds the languages and terms to the localisation store.</summary>
    IEnumerator getThemesAndTranslations(TovoApp app, LocalizationStore store, TextAsset defaultTranslation,
        Action<bool, bool> onComplete, User? user);

    /// <summary>Fills every theme's routes.</summary>
    IEnumerator getRoutes(TovoApp app, Action<bool, bool> onComplete, User? user);

    /// <summary>Sets every route's starting point where known.</summary>
    IEnumerator getStartingPoints(TovoApp app, Action<bool, bool> onComplete);

    /// <summary>Fills <c>app.retailers</c>.</summary>
    IEnumerator getRetailers(TovoApp app, Action<bool, bool> onComplete);

    /// <summary>Route, retailer and discount images onto the device.</summary>
    IEnumerator getImages(TovoApp app, Action<bool, bool> onComplete, Action<int>? onProgress);

    /// <summary>Replaces the user's own routes.</summary>
    IEnumerator getRoutesForUser(User user, Action<bool, bool> onComplete);

    /// <summary>
    /// Fills the route's POIs, navigation points, line and AR records; unless
    /// <paramref name="metaOnly"/>, brings all its media onto the device. With
    /// <paramref name="verifyBytes"/> the byte total is offered for confirmation first.
    /// </summary>
    IEnumerator getDetailsForRoute(TovoApp app, RouteObject r, Action<bool, bool> onComplete, bool metaOnly,
        Action<int>? onProgress, User? user, Action<long, Action<bool>>? verifyBytes);
}
