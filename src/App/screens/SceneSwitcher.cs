using CityWalk.Engine;
using CityWalk.Engine.Animation;
using CityWalk.Engine.Device;
using CityWalk.Engine.Media;
using CityWalk.Engine.Scenes;
using CityWalk.Engine.UI;

/// <summary>
/// The scene stack: shows one scene at a time on top of the persistent root scene, loading scenes
/// additively, hiding (push) or unloading (pop) the one being left, and animating every change
/// with a frozen picture of the last frame against the incoming scene's off-screen picture.
/// </summary>
public partial class SceneSwitcher : Behaviour
{
    public const string SPLASH_SCENE = "SplashScene";
    public const string MAP_SCENE = "ZoomableMap";
    public const string AR_SCENE = "ArScene";
    public const string PANORAMA_SCENE = "360Texture";

    public const string TRANSITION_CAMERA_TAG = "TransitionCamera";
    public const string KEEP_ALIVE_TAG = "KeepAlive";

    public const string PUSH_TRIGGER = "Push";
    public const string POP_TRIGGER = "Pop";

    // Class-level, as start-up managers register before the stack exists, but counted per engine:
    // a new engine starts from 0, so two apps on one thread never count each other's managers and
    // the order in which the stack and the managers wake does not matter.
    private static readonly EngineLocal<int> s_LoadingManagerCounts = new();

    /// <summary>Setting: the first scene shown.</summary>
    public string initialScene = SPLASH_SCENE;

    /// <summary>Setting: the transition overlay's animation, with the triggers "Push" and "Pop".</summary>
    public Animator? transitionAnimator;

    /// <summary>Setting: shows the frozen last frame of the scene being left.</summary>
    public RawImage? currentRawImage;

    /// <summary>Settings: show the incoming scene's off-screen picture in the pop and the push animation.</summary>
    public RawImage? oldRawImage;
    public RawImage? newRawImage;

    /// <summary>Setting: draws the overlay; enabled only during a transition.</summary>
    public Camera? canvasCamera;

    /// <summary>Setting: its first child is the overlay, shown only during a transition.</summary>
    public GameObject? transitionCanvas;

    /// <summary>Platform reference: the device screen (size, sleep timeout); the UI's screen when unset.</summary>
    public IScreen? screen;

    public Stack<string> stack = new();
    public string sceneToLoad = "";
    public string sceneToUnload = "";
    public bool unloadPreviousScene;
    public TransitionType currentTransition;
    public Camera? transitionCam;
    public RenderTexture? newSceneTexture;
    public Dictionary<string, List<GameObject>> toggleOnPushPop = new();
    public Dictionary<string, SceneOperation> preloadingOperations = new();
    public bool pendingTransition;
    public bool popping;
    public int defaultScreenTimeout;
    public int loadedManagerCount;

    /// <summary>Start-up managers of this stack's engine that must report before the first real scene is pushed.</summary>
    public int loadingManagerCount
    {
        get => s_LoadingManagerCounts[Engine];
        set => s_LoadingManagerCounts[Engine] = value;
    }

    /// <summary>Counts one more start-up manager of <paramref name="engine"/>; each app manager calls it when it wakes.</summary>
    public static void RegisterLoadingManager(GameEngine engine) => s_LoadingManagerCounts[engine]++;


    /// <summary>Scene names on the stack, bottom first.</summary>
    public IReadOnlyList<string> stackFromBottom => stack.Reverse().ToList();

    private IScreen? Screen => screen ?? UiSystem.For(Engine).screen;

    private GameObject? Overlay => transitionCanvas is { transform.childCount: > 0 } canvas ? canvas.transform.GetChild(0).gameObject : null;

    protected override void OnEnable()
    {
        Engine.Time.targetFrameRate = 60;
        defaultScreenTimeout = Screen?.sleepTimeout ?? SleepTimeout.SystemSetting;
        var size = UiSystem.For(Engine).screenSize;
        newSceneTexture = new RenderTexture((int)size.X, (int)size.Y, 24) { name = "NewSceneTexture" };
        toggleOnPushPop = new Dictionary<string, List<GameObject>>();
        preloadingOperations = new Dictionary<string, SceneOperation>();
        if (oldRawImage is not null)
        {
            oldRawImage.texture = newSceneTexture;
        }
        if (newRawImage is not null)
        {
            newRawImage.texture = newSceneTexture;
        }
        sceneToLoad = initialScene;
        var first = initialScene;
        if (!CanShow(first))
        {
            return;
        }
        Engine.SceneManager.LoadSceneAsync(first, LoadSceneMode.Additive).completed += op =>
        {
            if (op is SceneOperation { scene: { isLoaded: true } scene })
            {
                Engine.SceneManager.SetActiveScene(scene);
            }
        };
        stack.Push(initialScene);
    }

    protected override void OnDisable()
    {
        newSceneTexture?.Dispose();
        newSceneTexture = null;
        // Disabling stopped the transition routine; what was asked for meanwhile goes with it.
        EndRequests();
    }

    /// <summary>Shows <paramref name="s"/> on top; the scene being left stays loaded but hidden. Waits for a transition under way.</summary>
    public void OnPush(string s) => Request(() => BeginTransition(s, TransitionType.Push, false));

    /// <summary>Goes back one scene, unloading the one being left. Waits for a transition under way.</summary>
    public void OnPop() => Request(BeginPop);

    /// <summary>
    /// Goes back one scene, unloading or only hiding the one being left; ignored while such a pop
    /// is asked for or under way, so a double tap pops once.
    /// </summary>
    public void OnPop(bool unload)
    {
        if (popping || (!isTransitioning && stack.Count < 2))
        {
            return;
        }
        popping = true;
        Request(() => BeginBooleanPop(unload));
    }

    /// <summary>
    /// One start-up manager has finished; when all have, <paramref name="scene"/> replaces the
    /// splash scene. The count starts again afterwards, so a later start-up run (after a language
    /// change or a pop back to the splash scene) brings the map back too.
    /// </summary>
    public void LoadInitialScene(string scene)
    {
        loadedManagerCount++;
        var reached = loadedManagerCount >= loadingManagerCount;
        Debug.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} of {1} managers finished", loadedManagerCount, loadingManagerCount));
        if (reached)
        {
            loadedManagerCount = 0;
            Request(() => BeginTransition(scene, TransitionType.Push, true));
        }
    }

    /// <summary>true restores the device's own sleep timeout; false keeps the screen on.</summary>
    public void SetScreenTimeout(bool on)
    {
        if (Screen is { } s)
        {
            s.sleepTimeout = on ? defaultScreenTimeout : SleepTimeout.NeverSleep;
        }
    }

    public void OnPreloadScene()
    {
    }

    public bool isSceneLoaded(string sceneName_no_extention) =>
        Engine.SceneManager.loadedScenes.Any(s => s.name == sceneName_no_extention);
}
