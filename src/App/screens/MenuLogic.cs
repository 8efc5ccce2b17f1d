using CityWalk.Engine;
using CityWalk.Engine.UI;
using Generics.Events;

/// <summary>
/// Fills the side menu from the container: an entry per theme (tinted with its colour; a tap
/// selects the theme and its colour), an entry per retailer category, and the my-routes and
/// all-routes buttons in the app's colour. The account entry is hidden for apps without accounts.
/// </summary>
public class MenuLogic : Behaviour
{
    public TovoContainer? container;
    public Prefab? buttonTemplate;
    public Prefab? retailerButtonTemplate;
    public Button? myRoutesButton;
    public Button? allRoutesButton;
    public GameObject? accountButton;
    public Transform? dropdownTransform;
    public Transform? retailersTransform;
    public GameEvent? changeColorEvent;
    public GameEvent? changeThemeEvent;
    public GameEvent? changeRetailersFilterEvent;

    /// <summary>Run with a category after <see cref="changeRetailersFilterEvent"/>: the retailer list's filter.</summary>
    public Action<string>? retailerFilter;

    protected override void Start()
    {
        var content = container ?? throw new InvalidOperationException($"The MenuLogic on '{name}' has no container.");
        if (content.serverApp.HasFeature(OptionalFeature.DISABLED_ACCOUNTS))
        {
            accountButton?.SetActive(false);
        }
        var appColor = ColorUtility.FromFloats(content.defaultColor);
        var appColorHtml = content.DefaultColorHtml();
        foreach (var button in new[] { myRoutesButton, allRoutesButton })
        {
            if (button is null)
            {
                continue;
            }
            if (button.targetGraphic is Image image)
            {
                image.color = appColor;
            }
            button.onClick.AddListener(() => changeColorEvent?.RaiseWithString(appColorHtml));
        }

        foreach (var theme in content.getThemes())
        {
            var entry = Instantiate(buttonTemplate ?? throw Unset(nameof(buttonTemplate)), dropdownTransform);
            var themeName = theme.theme.name.ToUpperInvariant();
            SetLabel(entry, themeName);
            var colorText = theme.theme.color;
            if (!ColorUtility.TryParseHtmlString(colorText, out var color))
            {
                continue;
            }
            // A template with a colour setter shows the colour there; otherwise its first image takes it.
            var tinted = entry.GetComponentInChildren<ImageColorSetter>(includeInactive: true)?.GetComponent<Image>()
                ?? entry.GetComponentInChildren<Image>(includeInactive: true);
            if (tinted is not null)
            {
                tinted.color = color;
            }
            entry.GetComponentInChildren<Button>(includeInactive: true)?.onClick.AddListener(() =>
            {
                changeThemeEvent?.RaiseWithString(themeName);
                changeColorEvent?.RaiseWithString(colorText);
            });
        }

        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var retailer in content.getRetailers())
        {
            var subtype = retailer.retailer.subtype;
            if (!seen.Add(subtype))
            {
                continue;
            }
            var entry = Instantiate(retailerButtonTemplate ?? throw Unset(nameof(retailerButtonTemplate)), retailersTransform);
            SetLabel(entry, subtype.ToUpperInvariant());
            entry.GetComponentInChildren<Button>(includeInactive: true)?.onClick.AddListener(() =>
            {
                changeRetailersFilterEvent?.RaiseWithString(subtype);
                retailerFilter?.Invoke(subtype);
            });
        }
    }

    private static void SetLabel(GameObject entry, string text)
    {
        if (entry.GetComponentInChildren<Text>(includeInactive: true) is { } label)
        {
            label.text = text;
        }
    }

    private InvalidOperationException Unset(string field) => new($"The MenuLogic on '{name}' has no {field}.");
}
