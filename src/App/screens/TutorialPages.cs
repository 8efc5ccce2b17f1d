using System.Collections;
using CityWalk.Engine;
using CityWalk.Engine.Media;
using CityWalk.Engine.UI;

/// <summary>
/// What the app tutorial and a route's tutorial share: one page per tutorial on the snapping page
/// view (its text without markup, its picture from the file cache), the page view's indicators,
/// and a finish button on the last page that hides <see cref="tutorialHolder"/>.
/// </summary>
public abstract class TutorialPages : Behaviour
{
    public TovoContainer? container;

    /// <summary>A page: a text, a raw image and a hidden finish button.</summary>
    public Prefab? tutorialPageTemplate;

    /// <summary>The snapping page view; its content is the page strip.</summary>
    public SnappingPageView? pageView;

    /// <summary>The object hidden when the visitor finishes.</summary>
    public GameObject? tutorialHolder;

    /// <summary>The file cache the pictures are read from.</summary>
    public IContentCache? contentCache;

    protected Transform? scrollSnapTransform => pageView?.GetComponent<ScrollRect>()?.content;

    /// <summary>Builds a page per tutorial, in order, and lays the page view out.</summary>
    protected void BuildPages(IReadOnlyList<Tutorial> tutorials)
    {
        var strip = scrollSnapTransform ?? throw new InvalidOperationException(
            $"The {GetType().Name} on '{name}' has no page view with a content; set pageView when the scene is built.");
        var template = tutorialPageTemplate ?? throw new InvalidOperationException(
            $"The {GetType().Name} on '{name}' has no tutorialPageTemplate.");
        for (var i = 0; i < tutorials.Count; i++)
        {
            var tutorial = tutorials[i];
            var page = Instantiate(template, strip);
            if (page.GetComponentInChildren<Text>(includeInactive: true) is { } text)
            {
                text.text = tutorial.text.StripHtml();
            }
            if (page.GetComponentInChildren<RawImage>(includeInactive: true) is { } picture)
            {
                if (tutorial.image.Length == 0)
                {
                    picture.enabled = false;
                }
                else
                {
                    StartCoroutine(LoadPicture(picture, tutorial.image));
                }
            }
            if (i == tutorials.Count - 1 && page.GetComponentInChildren<Button>(includeInactive: true) is { } finish)
            {
                finish.gameObject.SetActive(true);
                finish.onClick.AddListener(() => tutorialHolder?.SetActive(false));
            }
        }
        pageView!.UpdateLayout();
    }

    /// <summary>Back to the first page; every page goes, with its picture.</summary>
    protected void DestroyPages()
    {
        pageView?.GoTo(0, animate: false);
        if (scrollSnapTransform is not { } strip)
        {
            return;
        }
        for (var i = strip.childCount - 1; i >= 0; i--)
        {
            var page = strip.GetChild(i).gameObject;
            foreach (var picture in page.GetComponentsInChildren<RawImage>(includeInactive: true))
            {
                picture.texture?.Dispose();
                picture.texture = null;
            }
            page.SetActive(false);
            page.transform.SetParent(null, false);
            Destroy(page);
        }
    }

    private IEnumerator LoadPicture(RawImage picture, string uri)
    {
        var cache = contentCache ?? throw new InvalidOperationException($"The {GetType().Name} on '{name}' has no contentCache.");
        var path = cache.ToLocalFile(uri);
        var read = Task.Run(() => Texture2D.FromFile(path));
        while (!read.IsCompleted)
        {
            yield return null;
        }
        if (!read.IsCompletedSuccessfully)
        {
            Debug.Log(uri + " produced " + (read.Exception?.InnerException?.Message ?? "an unreadable file"));
            yield break;
        }
        if (picture.IsDestroyed)
        {
            read.Result.Dispose();
            yield break;
        }
        picture.texture = read.Result;
        if (picture.GetComponent<AspectRatioFitter>() is { } fitter)
        {
            fitter.aspectRatio = (float)read.Result.width / read.Result.height;
        }
    }
}
