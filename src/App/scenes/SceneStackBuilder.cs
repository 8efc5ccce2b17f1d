using System.Numerics;
using CityWalk.Engine;
using CityWalk.Engine.Animation;
using CityWalk.Engine.Assets;
using CityWalk.Engine.Device;
using CityWalk.Engine.Media;
using CityWalk.Engine.UI;
using Generics.Events;

/// <summary>
/// Builds the scene stack in the persistent root scene: the "SceneStack" object carries the
/// <see cref="SceneSwitcher"/>, the transition overlay (a canvas above all scenes, whose first
/// child holds the frozen frame and the incoming scene's picture) with its push and pop
/// animation, and the event listeners that wire the scenes to the stack. Made inactive.
/// </summary>
public sealed class SceneStackBuilder
{
    public const string SCENE_STACK = "SceneStack";
    public const int SORTING_ORDER = 1000;
    public const float TRANSITION_SECONDS = 0.4f;

    /// <summary>The string event whose listener pushes a scene by name.</summary>
    public const string PUSH_EVENT_ASSET = "OnPush";

    /// <summary>The boolean event whose listener pops, unloading (true) or only hiding (false).</summary>
    public const string POP_BOOL_EVENT_ASSET = "OnPopBool";

    /// <summary>The map scene's ready event.</summary>
    public const string MAP_READY_EVENT_ASSET = "OnMapLoaded";

    /// <summary>The AR scene's ready event.</summary>
    public const string AR_READY_EVENT_ASSET = "OnArSceneLoaded";

    private readonly GameEngine m_Engine;
    private readonly AssetRegistry m_Assets;

    public SceneStackBuilder(GameEngine engine, AssetRegistry assets)
    {
        m_Engine = engine ?? throw new ArgumentNullException(nameof(engine));
        m_Assets = assets ?? throw new ArgumentNullException(nameof(assets));
    }

    public GameObject sceneStack { get; private set; } = null!;
    public SceneSwitcher switcher { get; private set; } = null!;
    public Animator animator { get; private set; } = null!;

    /// <summary>
    /// Makes the stack, listening to <paramref name="loadedEvent"/> (start-up finished: push
    /// <paramref name="firstScene"/>) and <paramref name="popEvent"/> (pop, unloading).
    /// </summary>
    public SceneStackBuilder Build(GameEvent loadedEvent, GameEvent popEvent, IScreen? screen, string firstScene = SceneSwitcher.MAP_SCENE)
    {
        var scene = m_Engine.SceneManager.persistentScene;
        var canvas = new GameObject(scene, SCENE_STACK);
        canvas.SetActive(false);
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>().sortingOrder = SORTING_ORDER;
        sceneStack = canvas;

        var overlay = UiFactory.CreateRect(canvas.transform, "Overlay").Stretch();
        var backdrop = UiFactory.CreateImage(overlay, "Backdrop", new Color32(16, 20, 24));
        backdrop.rectTransform.Stretch();
        var old = Picture(overlay, "Old");
        var current = Picture(overlay, "Current");
        var incoming = Picture(overlay, "New");
        overlay.gameObject.SetActive(false);

        switcher = canvas.AddComponent<SceneSwitcher>();
        switcher.transitionCanvas = canvas;
        switcher.currentRawImage = current;
        switcher.oldRawImage = old;
        switcher.newRawImage = incoming;
        switcher.screen = screen;

        animator = canvas.AddComponent<Animator>();
        animator.runtimeAnimatorController = TransitionController(UiSystem.For(m_Engine).screenSize.X);
        switcher.transitionAnimator = animator;

        canvas.AddComponent<BackKey>().switcher = switcher;

        var s = switcher;
        Listen(loadedEvent, l => l.Response.AddListener(() => s.LoadInitialScene(firstScene)));
        Listen(popEvent, l => l.Response.AddListener(s.OnPop));
        Listen(m_Assets.Get<GameEvent>(PUSH_EVENT_ASSET), l => l.StringResponse.AddListener(s.OnPush));
        Listen(m_Assets.Get<GameEvent>(POP_BOOL_EVENT_ASSET), l =>
        {
            l.BoolResponse.AddListener(s.OnPop);
            l.Response.AddListener(() => s.OnPop(true));
        });
        // Each ready event names its scene, so a stray signal from a covered map never starts another scene's animation.
        Listen(m_Assets.Get<GameEvent>(MAP_READY_EVENT_ASSET), l => l.Response.AddListener(() => s.OnSceneLoadedEvent(SceneSwitcher.MAP_SCENE)));
        Listen(m_Assets.Get<GameEvent>(AR_READY_EVENT_ASSET), l => l.Response.AddListener(() => s.OnSceneLoadedEvent(SceneSwitcher.AR_SCENE)));
        return this;
    }

    private void Listen(GameEvent gameEvent, Action<GameEventListener> wire)
    {
        var listener = sceneStack.AddComponent<GameEventListener>();
        listener.Event = gameEvent;
        wire(listener);
    }

    private static RawImage Picture(Transform parent, string name)
    {
        var image = UiFactory.CreateRect(parent, name).Stretch().gameObject.AddComponent<RawImage>();
        image.raycastTarget = false;
        return image;
    }

    /// <summary>
    /// Push: the frozen frame drifts left and dims while the incoming picture slides in from the
    /// right. Pop: the frozen frame slides off to the right, uncovering the revealed scene moving
    /// back into place. Both end by calling OnPushCompleted and return to rest.
    /// </summary>
    public static AnimatorController TransitionController(float width)
    {
        var w = width;
        var off = new Vector2(2 * w, 0);
        var controller = new AnimatorController("Scene transition");
        var idle = controller.AddState(AnimatorPresets.IdleState, new TweenClip(0));
        var push = controller.AddState(SceneSwitcher.PUSH_TRIGGER, new TweenClip(TRANSITION_SECONDS)
            .AnchoredPosition(Vector2.Zero, new Vector2(-0.3f * w, 0), Ease.OutCubic, "Overlay/Current")
            .Alpha(1, 0.45f, Ease.OutCubic, "Overlay/Current")
            .AnchoredPosition(new Vector2(w, 0), Vector2.Zero, Ease.OutCubic, "Overlay/New")
            .AnchoredPosition(-off, -off, path: "Overlay/Old"));
        var pop = controller.AddState(SceneSwitcher.POP_TRIGGER, new TweenClip(TRANSITION_SECONDS)
            .AnchoredPosition(Vector2.Zero, new Vector2(w, 0), Ease.OutCubic, "Overlay/Current")
            .Alpha(1, 1, path: "Overlay/Current")
            .AnchoredPosition(new Vector2(-0.3f * w, 0), Vector2.Zero, Ease.OutCubic, "Overlay/Old")
            .AnchoredPosition(off, off, path: "Overlay/New"));
        controller.defaultState = idle;
        foreach (var state in new[] { push, pop })
        {
            controller.AddParameter(state.name, AnimatorControllerParameterType.Trigger);
            controller.AddAnyStateTransition(state).When(state.name);
            state.AddEvent(1f, nameof(SceneSwitcher.OnPushCompleted));
            var rest = state.AddTransition(idle);
            rest.hasExitTime = true;
            rest.exitTime = 1f;
        }
        return controller;
    }
}
