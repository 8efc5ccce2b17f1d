/*
 * Initialize copies the selected route's POIs into poiQueue, then drains them in route order into
 * newly instantiated rows. It only adds rows, so Clear must run before the list is built again.
 * Separately, OnEnable checks the found flags and starts Finish, which fills the closing screen; a
 * POI found while the chest stays enabled is noticed at the next enabling.
 */
using CityWalk.Engine;
using CityWalk.Engine.Animation;
using CityWalk.Engine.Events;
using CityWalk.Engine.UI;

/// <summary>
/// The treasure chest: a drawer listing the hunt's POIs two per row. When it opens with every POI
/// found it shows the closing screen with the last POI's picture and text.
/// </summary>
public class TreasureChestController : Behaviour
{
    public const string OPEN = "Open";

    public Animator? animator;
    public TovoContainer? container;
    public IContentCache? contentCache;
    public Transform? navPanelParent;
    public Prefab? navDuoPanelTemplate;
    public GameObject? TreasureHuntFinished;
    public RawImage? TreasureHuntFinishedImage;
    public Text? TreasureHuntFinishedText;

    /// <summary>Raised by nothing; kept for scenes that wire it.</summary>
    public EngineEvent OnStopRoute = new();

    public readonly Queue<Routepoi> poiQueue = new();

    public void Initialize()
    {
        TreasureHuntFinished?.SetActive(false);
        poiQueue.Clear();
        foreach (var poi in container?.GetSelectedRoute()?.routepois ?? [])
        {
            poiQueue.Enqueue(poi);
        }
        if (navPanelParent is null || navDuoPanelTemplate is null)
        {
            return;
        }
        // Rounds up so an odd last POI gets its own row: 5 POIs give 3 rows, the last with a null
        // second slot, and 0 give none.
        var rows = (poiQueue.Count + 1) / 2;
        for (var i = 0; i < rows; i++)
        {
            var row = Engine.Instantiate(navDuoPanelTemplate, navPanelParent).GetComponentInChildren<DuoPanelController>(includeInactive: true)!;
            row.populate(0, poiQueue.Dequeue());
            row.populate(1, poiQueue.Count > 0 ? poiQueue.Dequeue() : null);
        }
    }

    protected override void OnEnable()
    {
        animator ??= GetComponent<Animator>();
        var pois = container?.GetSelectedRoute()?.routepois;
        // The count check matters because All is true for an empty list, and pois[^1] would then
        // throw.
        if (pois is { Count: > 0 } && pois.All(p => p.wasFound))
        {
            StartCoroutine(Finish(pois[^1]));
        }
    }

    private System.Collections.IEnumerator Finish(Routepoi last)
    {
        // The one-frame wait means an Initialize call in the enabling frame hides the closing
        // screen before it is shown, not after.
        yield return null;
        TreasureHuntFinished?.SetActive(true);
        if (TreasureHuntFinishedImage is not null && contentCache is not null && last.image.getFileLocation(contentCache) is { } file)
        {
            TreasureHuntFinishedImage.LoadImage(file, keepAsset: false, host: this);
        }
        if (TreasureHuntFinishedText is not null)
        {
            TreasureHuntFinishedText.text = last.info_text.StripHtml();
        }
    }

    public void Clear()
    {
        poiQueue.Clear();
        if (navPanelParent is null)
        {
            return;
        }
        // Counting down keeps the remaining indexes valid even if a destroyed child leaves the
        // list at once.
        for (var i = navPanelParent.childCount - 1; i >= 0; i--)
        {
            Destroy(navPanelParent.GetChild(i).gameObject);
        }
    }

    public void ToggleChest()
    {
        if (animator is not null)
        {
            animator.SetBool(OPEN, !animator.GetBool(OPEN));
        }
    }
}
