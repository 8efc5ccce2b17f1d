using System.Collections;
using System.Numerics;
using CityWalk.Engine;
using CityWalk.Engine.Media;
using CityWalk.Engine.Routines;
using CityWalk.Engine.Scenes;
using CityWalk.Engine.UI;

namespace Quillon.NetworkingToolkit.SceneManagement;

/// <summary>
/// Loads scenes additively, replacing the previous ones behind a screenshot of the screen that
/// slides away while the new scene slides in (or disappears at once). The shared state is per
/// engine thread and reset when a controller wakes.
/// </summary>
public class SceneController : Behaviour
{
    public const float TransitionStep = 0.05f;

    /// <summary>Shown during transitions.</summary>
    public GameObject? m_ControlCamera;

    /// <summary>The splash overlay, hidden once the first scene has loaded.</summary>
    public GameObject? m_SplashTransition;

    /// <summary>Overlay whose raw picture shows the screenshot of the previous scene.</summary>
    public GameObject? m_SceneTransition;

    public string m_InitialSceneName = "";

    private static readonly EngineLocal<SceneController?> s_Instance = new();
    private static readonly EngineLocal<string?> s_CurrentScene = new();

    private static readonly WaitForEndOfFrame s_EndOfFrame = new();

    public static SceneController? instance => s_Instance.Value;

    public static string? m_CurrentScene => s_CurrentScene.Value;

    /// <summary>True while a slide is running.</summary>
    public bool isTransitioning { get; private set; }

    protected override void Awake()
    {
        s_Instance[Engine] = this;
        s_CurrentScene[Engine] = null;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(s_Instance[Engine], this))
        {
            s_Instance[Engine] = null;
        }
    }

    protected override void Start()
    {
        Time.targetFrameRate = 60;
        if (!string.IsNullOrEmpty(m_InitialSceneName))
        {
            StartCoroutine(LoadScene(m_InitialSceneName, unloadPrevious: false, TransitionType.None, mockInEditor: false));
        }
    }

    /// <summary>
    /// Loads <paramref name="sceneName"/>; with <paramref name="unloadPrevious"/> the screen is
    /// captured first and every scene except the controller's own is unloaded. Ends when the new
    /// scene is loaded.
    /// </summary>
    public IEnumerator LoadScene(string sceneName, bool unloadPrevious, TransitionType type, bool mockInEditor)
    {
        if (!Engine.SceneManager.IsRegistered(sceneName))
        {
            Debug.LogError($"The scene '{sceneName}' is not known; it is not loaded.");
            yield break;
        }
        if (unloadPrevious && !string.IsNullOrEmpty(s_CurrentScene[Engine]))
        {
            yield return s_EndOfFrame;
            ShowScreenshot();
            foreach (var scene in Engine.SceneManager.loadedScenes.ToArray())
            {
                if (!ReferenceEquals(scene, gameObject.scene) && scene.isLoaded)
                {
                    Engine.SceneManager.UnloadSceneAsync(scene);
                }
            }
        }
        var operation = ExecuteLoad(sceneName, mockInEditor, type);
        s_CurrentScene[Engine] = sceneName;
        yield return operation;
    }

    /// <summary>Loads the scene additively and, once loaded, reveals it with the transition asked for.</summary>
    public SceneOperation ExecuteLoad(string sceneName, bool mockInEditor, TransitionType type)
    {
        var operation = Engine.SceneManager.LoadSceneAsync(sceneName, LoadSceneMode.Additive);
        operation.completed += _ =>
        {
            m_SplashTransition?.SetActive(false);
            if (type == TransitionType.None || TransitionPicture() is not { } old)
            {
                HideTransition();
            }
            else
            {
                // A copy of the picture's element: same placement, one screen to the side.
                var copy = new GameObject(old.gameObject.name + " (incoming)", old.transform.parent ?? m_SceneTransition!.transform);
                var incoming = copy.AddComponent<RectTransform>();
                var source = old.rectTransform;
                var offset = type == TransitionType.Push ? 1f : -1f;
                incoming.pivot = source.pivot;
                incoming.sizeDelta = source.sizeDelta;
                incoming.anchoredPosition = source.anchoredPosition;
                incoming.anchorMin = new Vector2(offset, source.anchorMin.Y);
                incoming.anchorMax = new Vector2(offset + 1f, source.anchorMax.Y);
                copy.AddComponent<RawImage>().color = old.color;
                var screen = UiSystem.For(Engine).screenSize;
                var (width, height) = old.texture is { } shot ? (shot.width, shot.height) : ((int)screen.X, (int)screen.Y);
                var target = new RenderTexture(Math.Max(1, width), Math.Max(1, height)) { name = "Incoming scene" };
                copy.GetComponent<RawImage>()!.texture = target;
                StartCoroutine(Transition(old, copy.GetComponent<RawImage>()!, type));
            }
            if (operation.scene is { isLoaded: true } loaded)
            {
                Engine.SceneManager.SetActiveScene(loaded);
            }
        };
        return operation;
    }

    /// <summary>Slides both pictures by <see cref="TransitionStep"/> of the screen a frame until the incoming one is in place.</summary>
    public IEnumerator Transition(RawImage oldPicture, RawImage newPicture, TransitionType type)
    {
        isTransitioning = true;
        var oldRect = oldPicture.rectTransform;
        var newRect = newPicture.rectTransform;
        var (anchorMin, anchorMax) = (oldRect.anchorMin, oldRect.anchorMax);
        var step = type == TransitionType.Push ? -TransitionStep : TransitionStep;
        // Anchors are summed in steps of 0.05, so "in place" allows for the rounding of the sums.
        const float epsilon = 1e-4f;
        while (type == TransitionType.Push
                   ? newRect.anchorMax.X > 1f + epsilon && newRect.anchorMin.X > epsilon
                   : newRect.anchorMax.X < 1f - epsilon && newRect.anchorMin.X < -epsilon)
        {
            Move(oldRect, step);
            Move(newRect, step);
            yield return null;
        }
        if (newPicture.texture is RenderTexture target)
        {
            target.Release();
            target.Dispose();
        }
        HideTransition();
        if (newPicture)
        {
            Destroy(newPicture.gameObject);
        }
        oldRect.anchorMin = anchorMin;
        oldRect.anchorMax = anchorMax;
        isTransitioning = false;
    }

    private static void Move(RectTransform rect, float step)
    {
        rect.anchorMin += new Vector2(step, 0f);
        rect.anchorMax += new Vector2(step, 0f);
    }

    private RawImage? TransitionPicture() => m_SceneTransition ? m_SceneTransition!.GetComponentInChildren<RawImage>(includeInactive: true) : null;

    private void ShowScreenshot()
    {
        if (TransitionPicture() is { } picture)
        {
            var previous = picture.texture;
            picture.texture = Engine.CaptureScreenshotAsTexture();
            if (previous is not null && !ReferenceEquals(previous, picture.texture))
            {
                previous.Dispose();
            }
        }
        m_SceneTransition?.SetActive(true);
        m_ControlCamera?.SetActive(true);
    }

    private void HideTransition()
    {
        m_SceneTransition?.SetActive(false);
        m_ControlCamera?.SetActive(false);
    }
}
