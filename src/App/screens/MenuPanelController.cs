using ApiManagement;
using CityWalk.Engine;
using CityWalk.Engine.Animation;
using CityWalk.Engine.Preferences;
using Generics.Events;

/// <summary>
/// The side menu: open and closed ("ShowRouteDetails"), a sub-page open ("ShowRouteMap") and a
/// detail page or the registration panel open ("ShowPoiDetails"). While the menu covers the screen
/// <see cref="m_OnMenuBlocking"/> tells the rich-text view to hide.
/// </summary>
public class MenuPanelController : Behaviour
{
    public const string SHOW_MENU = "ShowRouteDetails";
    public const string SHOW_INTERMEDIARY = "ShowRouteMap";
    public const string SHOW_DETAIL = "ShowPoiDetails";

    private static readonly EngineLocal<BoolResponseEvent> s_OnMenuBlocking = new(static () => new BoolResponseEvent());

    public Animator? _animator;
    public Transform? intermediaryTransform;
    public Transform? detailTransform;

    /// <summary>Platform reference: where "force_legacy" is kept.</summary>
    public Preferences? preferences;

    /// <summary>Raised with true when the menu opens and with false when its detail page has closed.</summary>
    public static BoolResponseEvent m_OnMenuBlocking => s_OnMenuBlocking.Value;

    protected override void Awake()
    {
        s_OnMenuBlocking[Engine] = new BoolResponseEvent();
        _animator ??= GetComponent<Animator>();
    }

    public void OnToggleMenu(bool state)
    {
        if (state)
        {
            m_OnMenuBlocking.Invoke(true);
        }
        SetBool(SHOW_MENU, state);
        SetBool(SHOW_INTERMEDIARY, false);
        SetBool(SHOW_DETAIL, false);
    }

    public void OpenIntermediary(GameObject go)
    {
        SetBool(SHOW_INTERMEDIARY, true);
        ShowAmongSiblings(go);
    }

    public void CloseIntermediary() => SetBool(SHOW_INTERMEDIARY, false);

    /// <summary>Called when the sub-page animation has finished: every sub-page and detail page is hidden.</summary>
    public void OnIntermediaryClosed()
    {
        HideChildren(intermediaryTransform);
        HideChildren(detailTransform);
    }

    public void OpenDetail(GameObject go)
    {
        SetBool(SHOW_DETAIL, true);
        ShowAmongSiblings(go);
    }

    public void OnDetailClosed() => m_OnMenuBlocking.Invoke(false);

    public void OnToggleRegistrationPanel(bool state) => SetBool(SHOW_DETAIL, state);

    /// <summary>Switches the forced legacy AR back-end for the next start and says so.</summary>
    public void OnToggleForceLegacy()
    {
        var store = preferences ?? throw new InvalidOperationException(
            $"The MenuPanelController on '{name}' has no preferences; set them when the scene is built.");
        if (store.GetInt(TovoManager.FORCE_LEGACY_KEY) == 1)
        {
            store.SetInt(TovoManager.FORCE_LEGACY_KEY, 0);
            PopupController.populateDismiss(PopupType.MessageDismissable, "AR mode restored to default on next boot.", "OK", null);
        }
        else
        {
            store.SetInt(TovoManager.FORCE_LEGACY_KEY, 1);
            PopupController.populateDismiss(PopupType.MessageDismissable, "Legacy mode will be forced on next boot.", "OK", null);
        }
    }

    private void SetBool(string parameter, bool value) => _animator?.SetBool(parameter, value);

    private static void ShowAmongSiblings(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        if (go.transform.parent is not { } parent)
        {
            go.SetActive(true);
            return;
        }
        for (var i = 0; i < parent.childCount; i++)
        {
            var sibling = parent.GetChild(i).gameObject;
            sibling.SetActive(ReferenceEquals(sibling, go));
        }
    }

    private static void HideChildren(Transform? parent)
    {
        if (parent is null)
        {
            return;
        }
        for (var i = 0; i < parent.childCount; i++)
        {
            parent.GetChild(i).gameObject.SetActive(false);
        }
    }
}
