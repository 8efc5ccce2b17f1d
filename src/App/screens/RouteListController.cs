/*
 * Builds a button for each route name once and afterwards only switches those buttons on or off.
 * Start reads the container's themes, fills the name-to-entry map and wires each click to the
 * detail panel and the routeSelected event. A change of the offered routes and a change of the
 * search text both end in OnInputChanged, which decides what is visible from the current routes
 * and lastKnownInput. Routes that join a theme after Start get no entry.
 */
using System.Collections.ObjectModel;
using System.Collections.Specialized;
using CityWalk.Engine;
using CityWalk.Engine.UI;
using Generics.Events;

/// <summary>
/// The searchable list of route names: one entry per distinct name (the first route with it),
/// showing only routes among the container's offered routes whose name contains the search text
/// in any case. The search survives every change of the offered routes.
/// </summary>
public class RouteListController : Behaviour
{
    public TovoContainer? container;
    public Transform? buttonParent;

    /// <summary>A list entry: an image with an <see cref="ImageColorSetter"/>, a text label and a button.</summary>
    public Prefab? buttonTemplate;

    public GameEvent? routeSelected;
    public BottomPanelController? controller;

    public readonly Dictionary<string, GameObject> _nameButtonMapping = new(StringComparer.Ordinal);
    public ObservableCollection<RouteObject>? collection;
    public string lastKnownInput = "";

    protected override void Start()
    {
        var content = container ?? throw new InvalidOperationException($"The RouteListController on '{name}' has no container.");
        // Kept in a field so that OnDestroy unsubscribes from this very instance, whatever the
        // container holds by then.
        collection = content.selectedRoutes;
        collection.CollectionChanged += CollectionChanged;
        var color = content.DefaultColorHtml();
        foreach (var theme in content.getThemes())
        {
            foreach (var route in theme.routes)
            {
                if (_nameButtonMapping.ContainsKey(route.name))
                {
                    continue;
                }
                var entry = Instantiate(buttonTemplate ?? throw new InvalidOperationException($"The RouteListController on '{name}' has no buttonTemplate."),
                    buttonParent);
                entry.GetComponentInChildren<ImageColorSetter>(includeInactive: true)?.OnChangeColor(color);
                if (entry.GetComponentInChildren<Text>(includeInactive: true) is { } label)
                {
                    label.text = route.name;
                }
                _nameButtonMapping[route.name] = entry;
                var chosen = route;
                entry.GetComponentInChildren<Button>(includeInactive: true)?.onClick.AddListener(() =>
                {
                    // The details are filled in before the event is raised, so listeners find the
                    // panel already showing the chosen route.
                    controller?.populateRouteDetails(chosen, omitWidgets: true);
                    routeSelected?.Raise();
                });
            }
        }
        // A list first shown after a theme was chosen shows that theme's routes only.
        OnInputChanged(lastKnownInput);
    }

    protected override void OnDestroy()
    {
        // Null when Start never got as far as subscribing.
        if (collection is not null)
        {
            collection.CollectionChanged -= CollectionChanged;
        }
    }

    public void CollectionChanged(object? sender, NotifyCollectionChangedEventArgs args)
    {
        var offered = collection ?? container?.selectedRoutes;
        foreach (var (routeName, entry) in _nameButtonMapping)
        {
            entry.SetActive(offered?.Any(r => r.name == routeName) == true);
        }
        // Runs last because it sets every entry again, this time with the search text applied;
        // without it a change of routes would show entries the search excludes.
        OnInputChanged(lastKnownInput);
    }

    /// <summary>
    /// Null throws and an empty text shows every offered route. With "park", an offered "Old Park
    /// Walk" stays visible. Text arriving before Start finds no entries but is remembered, and
    /// Start applies it.
    /// </summary>
    public void OnInputChanged(string newInput)
    {
        ArgumentNullException.ThrowIfNull(newInput);
        lastKnownInput = newInput;
        var offered = collection ?? container?.selectedRoutes;
        var search = newInput.ToLowerInvariant();
        foreach (var (routeName, entry) in _nameButtonMapping)
        {
            // Without a collection or container nothing counts as offered, so every entry is
            // hidden.
            var selected = offered?.Any(r => string.Equals(r.name, routeName, StringComparison.OrdinalIgnoreCase)) == true;
            entry.SetActive(selected && (newInput.Length == 0 || routeName.ToLowerInvariant().Contains(search, StringComparison.Ordinal)));
        }
    }

    /// <summary>
    /// A colour that cannot be parsed leaves the entries as they are. Hidden entries are recoloured
    /// too, so they match when a later search reveals them.
    /// </summary>
    public void OnColorChanged(string color)
    {
        if (!ColorUtility.TryParseHtmlString(color, out var parsed))
        {
            return;
        }
        foreach (var entry in _nameButtonMapping.Values)
        {
            if (entry.GetComponentInChildren<Image>(includeInactive: true) is { } image)
            {
                image.color = parsed;
            }
        }
    }
}
