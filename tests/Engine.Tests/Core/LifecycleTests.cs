/*
 * Pins down the order and timing of the engine's lifecycle callbacks, and of the creation,
 * destruction and lookup of objects, on an engine without a display. A test builds objects in
 * code, attaches Recorder components that write "name.Callback" entries to the engine's CallLog,
 * and advances whole frames with m_Host.Step(). log.Take() hands over the entries gathered since
 * the previous Take, so a bare Take() after setup discards the noise and the next assertion covers
 * just the action under test. Expected lists are exact: a missing, extra or reordered callback
 * fails the test.
 */
using CityWalk.Engine.Hosting;
using CityWalk.Engine.Scenes;

namespace CityWalk.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// xUnit constructs the class anew for each test, so a test starts with its own engine at frame
    /// zero and no objects left by another.
    /// </summary>
    private readonly HeadlessHost m_Host = new();
    private GameEngine engine => m_Host.Engine;
    private CallLog log => CallLog.For(engine);

    /// <summary>
    /// AddComponent itself runs Awake and OnEnable, with no frame needed, while Start waits for the
    /// next Step. The second Step shows that Start is not repeated.
    /// </summary>
    [Fact]
    public void AddingToAnActiveObjectWakesAndEnablesAtOnceThenStartsBeforeTheFirstUpdate()
    {
        var obj = engine.CreateGameObject("a");
        var recorder = obj.AddComponent<Recorder>();
        Assert.Equal(["a.Awake", "a.OnEnable"], log.Take());
        Assert.Equal(LifecycleState.Enabled, recorder.lifecycleState);

        m_Host.Step();
        Assert.Equal(["a.Start", "a.Update", "a.LateUpdate"], log.Take());
        m_Host.Step();
        Assert.Equal(["a.Update", "a.LateUpdate"], log.Take());
    }

    [Fact]
    public void AnInactiveObjectWakesOnlyWhenFirstActivated()
    {
        var obj = engine.CreateGameObject("a");
        // Must come before AddComponent: on an active object the recorder would wake at once and
        // there would be nothing left to observe.
        obj.SetActive(false);
        obj.AddComponent<Recorder>();
        m_Host.Step();
        Assert.Empty(log.Take());

        obj.SetActive(true);
        Assert.Equal(["a.Awake", "a.OnEnable"], log.Take());
        obj.SetActive(false);
        obj.SetActive(true);
        // Awake is absent because it already ran on the first activation. Start is absent too,
        // since no frame has passed; it follows in the Step below, once, despite the two
        // activations.
        Assert.Equal(["a.OnDisable", "a.OnEnable"], log.Take());
        m_Host.Step();
        Assert.Equal(["a.Start", "a.Update", "a.LateUpdate"], log.Take());
    }

    [Fact]
    public void DeactivatingAParentDisablesTheSubtreeAndReactivatingRestoresOnlyChildrenActiveThemselves()
    {
        var parent = engine.CreateGameObject("p");
        parent.AddComponent<Recorder>();
        var child = engine.CreateGameObject("c", parent.transform);
        child.AddComponent<Recorder>();
        var hidden = engine.CreateGameObject("h", parent.transform);
        // Deactivated before its recorder is added, so that recorder never wakes and no "h." entry
        // can appear in the lists below.
        hidden.SetActive(false);
        hidden.AddComponent<Recorder>();
        log.Take();

        parent.SetActive(false);
        // Callbacks run parent first, then child. The child's own flag stays true while
        // activeInHierarchy turns false, and that kept flag is what lets the parent's reactivation
        // restore it but not "h".
        Assert.Equal(["p.OnDisable", "c.OnDisable"], log.Take());
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);

        parent.SetActive(true);
        Assert.Equal(["p.OnEnable", "c.OnEnable"], log.Take());
        Assert.False(hidden.activeInHierarchy);
    }

    [Fact]
    public void StartRunsOnceEvenWhenDisabledAndEnabledAgain()
    {
        var recorder = engine.CreateGameObject("a").AddComponent<Recorder>();
        m_Host.Step();
        recorder.enabled = false;
        recorder.enabled = true;
        m_Host.Step();
        // One Take covers both frames: the toggle between them adds OnDisable and OnEnable, and
        // the second frame goes straight to Update without another Start.
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnEnable", "a.Update", "a.LateUpdate"], log.Take());
    }

    [Fact]
    public void ABehaviourDisabledBeforeItsFirstFrameStartsWhenEnabledAgain()
    {
        var recorder = engine.CreateGameObject("a").AddComponent<Recorder>();
        recorder.enabled = false;
        // Disabling before the first frame takes the state back to Awake, not to a started state.
        // The Step that follows adds nothing to the log, and Start stays owed until the first
        // frame in which the behaviour is enabled.
        Assert.Equal(LifecycleState.Awake, recorder.lifecycleState);
        m_Host.Step();
        recorder.enabled = true;
        m_Host.Step();
        Assert.Equal(["a.Awake", "a.OnEnable", "a.OnDisable", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate"], log.Take());
    }

    [Fact]
    public void AnObjectAddedDuringUpdateStartsInTheNextFrame()
    {
        var spawner = engine.CreateGameObject("spawner").AddComponent<Recorder>();
        spawner.onUpdate = self =>
        {
            // The frame check limits the spawn to the first frame; without it the second Step
            // would create another "late" object and lengthen the expected list.
            if (self.Time.frameCount == 1)
                self.Engine.CreateGameObject("late").AddComponent<Recorder>();
        };
        m_Host.Step();
        Assert.Equal(
            ["spawner.Awake", "spawner.OnEnable", "spawner.Start", "spawner.Update", "late.Awake", "late.OnEnable", "spawner.LateUpdate"],
            log.Take());
        m_Host.Step();
        // "late" woke in the middle of frame 1 but got neither Update nor LateUpdate there. In
        // frame 2 its Start precedes even the older spawner's Update, because pending starts are
        // run before updates.
        Assert.Equal(["late.Start", "spawner.Update", "late.Update", "spawner.LateUpdate", "late.LateUpdate"], log.Take());
    }

    /// <summary>
    /// The order that counts is that of the components, not of their objects: "b" is the older
    /// object, but "a" gets its recorder first and so runs first. Toggling b's enabled flag before
    /// the first frame does not change its place either.
    /// </summary>
    [Fact]
    public void UpdateOrderIsCreationOrderAndAllStartsRunBeforeTheFirstUpdates()
    {
        var b = engine.CreateGameObject("b");
        var a = engine.CreateGameObject("a");
        a.AddComponent<Recorder>();
        b.AddComponent<Recorder>();
        b.GetComponent<Recorder>()!.enabled = false;
        b.GetComponent<Recorder>()!.enabled = true;
        log.Take();
        m_Host.Step();
        Assert.Equal(["a.Start", "b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate"], log.Take());
    }

    /// <summary>
    /// Destroy only marks the object, so both recorders still finish Update and LateUpdate in that
    /// frame. Afterwards the whole subtree is disabled before any of it is destroyed: p and c get
    /// OnDisable, then p and c get OnDestroy.
    /// </summary>
    [Fact]
    public void DestroyIsDeferredToTheEndOfTheFrameAndDisablesBeforeDestroying()
    {
        var parent = engine.CreateGameObject("p");
        parent.AddComponent<Recorder>().onUpdate = self =>
        {
            self.Destroy(self.gameObject);
            Assert.True(self.gameObject.isDestroyPending);
            Assert.False(self.gameObject.IsDestroyed);
        };
        engine.CreateGameObject("c", parent.transform).AddComponent<Recorder>();
        log.Take();

        m_Host.Step();
        Assert.Equal(
            ["p.Start", "c.Start", "p.Update", "c.Update", "p.LateUpdate", "c.LateUpdate", "p.OnDisable", "c.OnDisable", "p.OnDestroy", "c.OnDestroy"],
            log.Take());
        Assert.True(parent.IsDestroyed);
        // Uses the object's conversion to bool, which is false once it is destroyed although the
        // C# reference itself is not null.
        Assert.False(parent);
        Assert.Null(engine.Find("p"));
        Assert.Equal(0, engine.objectCount);
        Assert.Empty(engine.SceneManager.activeScene.GetRootGameObjects());
    }

    /// <summary>
    /// Destroying a component, unlike destroying its object, removes just that component: the
    /// object stays alive and can no longer find it. No Step is needed for the callbacks.
    /// </summary>
    [Fact]
    public void DestroyImmediateRunsTheCallbacksBeforeReturning()
    {
        var obj = engine.CreateGameObject("a");
        var recorder = obj.AddComponent<Recorder>();
        log.Take();
        engine.DestroyImmediate(recorder);
        Assert.Equal(["a.OnDisable", "a.OnDestroy"], log.Take());
        Assert.Null(obj.GetComponent<Recorder>());
        Assert.False(obj.IsDestroyed);
        Assert.Equal(LifecycleState.Destroyed, recorder.lifecycleState);
    }

    /// <summary>
    /// Destroys a child from inside the destruction of its parent, to make the two overlap. Needs
    /// at least one child still attached when OnDestroy runs, since it asks for child 0.
    /// </summary>
    private sealed class DestroysChildOnDestroy : Behaviour
    {
        protected override void OnDestroy() => Engine.DestroyImmediate(transform.GetChild(0).gameObject);
    }

    [Fact]
    public void DestroyingAChildFromItsParentsOnDestroyDestroysItOnce()
    {
        var parent = engine.CreateGameObject("p");
        parent.AddComponent<DestroysChildOnDestroy>();
        engine.CreateGameObject("c", parent.transform).AddComponent<Recorder>();
        engine.CreateGameObject("other");
        log.Take();
        engine.DestroyImmediate(parent);
        Assert.Equal(["c.OnDisable", "c.OnDestroy"], log.Take());
        // Three objects were created and two destroyed, leaving "other". If the child were counted
        // off twice, by the nested call and by the outer one, the result would be 0.
        Assert.Equal(1, engine.objectCount);
    }

    /// <summary>
    /// OnDestroy is paired with Awake: an object that was inactive when its recorder was added, and
    /// stayed so, is destroyed without a single callback.
    /// </summary>
    [Fact]
    public void ABehaviourThatNeverWokeGetsNoOnDestroy()
    {
        var obj = engine.CreateGameObject("a");
        obj.SetActive(false);
        obj.AddComponent<Recorder>();
        engine.DestroyImmediate(obj);
        Assert.Empty(log.Take());
    }

    /// <summary>
    /// Covers calls on destroyed objects, a component constructed with new instead of AddComponent,
    /// and an attempt to destroy a Transform on its own. Parts of the messages are checked as well,
    /// because they tell the caller how to put the mistake right.
    /// </summary>
    [Fact]
    public void WrongStateCallsThrowWithTheFix()
    {
        var obj = engine.CreateGameObject("a");
        var recorder = obj.AddComponent<Recorder>();
        engine.DestroyImmediate(obj);

        var add = Assert.Throws<InvalidOperationException>(() => obj.AddComponent<Recorder>());
        Assert.Contains("destroyed", add.Message);
        Assert.Contains("if (obj)", add.Message);
        Assert.Throws<InvalidOperationException>(() => obj.SetActive(true));
        Assert.Throws<InvalidOperationException>(() => recorder.enabled = false);
        Assert.Throws<InvalidOperationException>(() => new Recorder());
        var transformDestroy = Assert.Throws<InvalidOperationException>(() => engine.Destroy(engine.CreateGameObject("b").transform));
        Assert.Contains("destroy its GameObject", transformDestroy.Message);
    }

    /// <summary>
    /// The builder adds the recorder before it creates the "label" child, yet Awake finds that
    /// child. Awake must therefore wait until the builder has returned; run inside AddComponent, it
    /// would leave seen null.
    /// </summary>
    [Fact]
    public void AwakeSeesWhatAPrefabBuilderSet()
    {
        string? seen = null;
        var prefab = new Prefab("row", root =>
        {
            var recorder = root.AddComponent<Recorder>();
            recorder.onAwake = self => seen = self.transform.Find("label")?.name;
            root.Engine.CreateGameObject("label", root.transform);
        });
        var parent = engine.CreateGameObject("list");
        var row = engine.Instantiate(prefab, parent.transform);
        Assert.Equal("label", seen);
        Assert.Equal(["row.Awake", "row.OnEnable"], log.Take());
        Assert.Same(parent.transform, row.transform.parent);
        Assert.Same(prefab, row.sourcePrefab);
    }

    /// <summary>
    /// Cloning runs the builder again, hence the distinct child, then carries over the template's
    /// current name and active flag. The inactive flag has to take effect before anything wakes, or
    /// the log would show the clone's child. An object that did not come from a prefab has no
    /// builder to rerun and is refused.
    /// </summary>
    [Fact]
    public void InstantiatingAnObjectRerunsItsPrefabAndKeepsItsNameAndActiveFlag()
    {
        var prefab = new Prefab("template", root => engine.CreateGameObject("child", root.transform).AddComponent<Recorder>());
        var template = engine.Instantiate(prefab);
        template.name = "rowTemplate";
        template.SetActive(false);
        log.Take();

        var clone = engine.Instantiate(template);
        Assert.Equal("rowTemplate", clone.name);
        Assert.False(clone.activeSelf);
        Assert.NotSame(template.transform.GetChild(0), clone.transform.GetChild(0));
        Assert.Empty(log.Take());
        clone.SetActive(true);
        Assert.Equal(["child.Awake", "child.OnEnable"], log.Take());

        var plain = engine.CreateGameObject("plain");
        var error = Assert.Throws<InvalidOperationException>(() => engine.Instantiate(plain));
        Assert.Contains("Prefab", error.Message);
    }

    [Fact]
    public void LookupsFollowActivityUnlessAskedToIncludeInactive()
    {
        var root = engine.CreateGameObject("root");
        var child = engine.CreateGameObject("child", root.transform);
        child.tag = "Player";
        var recorder = child.AddComponent<Recorder>();
        child.SetActive(false);

        Assert.Null(root.GetComponentInChildren<Recorder>());
        Assert.Same(recorder, root.GetComponentInChildren<Recorder>(includeInactive: true));
        Assert.Null(engine.Find("child"));
        Assert.Null(engine.FindWithTag("Player"));
        Assert.Null(engine.FindObjectOfType<Recorder>());
        Assert.Same(recorder, engine.FindObjectOfType<Recorder>(includeInactive: true));

        child.SetActive(true);
        Assert.Same(child, engine.Find("child"));
        Assert.Same(child, engine.Find("root/child"));
        Assert.Same(child, engine.FindWithTag("Player"));
        // The search upwards begins at the object itself, so the child's own Transform is found
        // before its parent's. The downward search also includes its starting object, which gives
        // the count of 2 below.
        Assert.Same(child.transform, recorder.GetComponentInParent<Transform>());
        Assert.Same(root.transform, root.GetComponentInParent<Transform>());
        Assert.Equal(2, root.GetComponentsInChildren<Transform>().Count);
    }

    /// <summary>
    /// The overload taking a Type checks at run time what the generic constraint would catch at
    /// compile time: the bare Behaviour base and a type that is no component both give
    /// ArgumentException.
    /// </summary>
    [Fact]
    public void AddComponentByTypeBehavesAsTheGenericForm()
    {
        var obj = engine.CreateGameObject("a");
        var added = obj.AddComponent(typeof(Recorder));
        Assert.IsType<Recorder>(added);
        Assert.Equal(["a.Awake", "a.OnEnable"], log.Take());
        Assert.Throws<ArgumentException>(() => obj.AddComponent(typeof(Behaviour)));
        Assert.Throws<ArgumentException>(() => obj.AddComponent(typeof(string)));
    }

    [Fact]
    public void ASceneBuilderCanInstantiatePrefabsIntoItsScene()
    {
        var prefab = new Prefab("marker", root => root.AddComponent<Recorder>());
        engine.SceneManager.RegisterScene("Map", scene => scene.Instantiate(prefab));
        engine.SceneManager.LoadSceneAsync("Map", LoadSceneMode.Additive);
        // One frame is enough to finish the load and run the scene builder. The marker wakes in
        // that frame but its Start is not yet in the log.
        m_Host.Step();
        var marker = engine.Find("marker")!;
        Assert.Equal("Map", marker.scene.name);
        Assert.Equal(["marker.Awake", "marker.OnEnable"], log.Take());
    }

    /// <summary>
    /// Replacing the transform must keep every link: the parent's child slot, the grandchild's
    /// parent and the object's own transform all have to lead to the new instance. Adding a
    /// RectTransform again returns the existing one.
    /// </summary>
    [Fact]
    public void AddingARectTransformReplacesThePlainOneInPlace()
    {
        var parent = engine.CreateGameObject("parent");
        var obj = engine.CreateGameObject("ui", parent.transform);
        var grandchild = engine.CreateGameObject("leaf", obj.transform);
        var rect = obj.AddComponent<RectTransform>();
        Assert.Same(rect, obj.transform);
        Assert.Same(rect, obj.GetComponent<Transform>());
        Assert.Same(parent.transform, rect.parent);
        Assert.Same(rect, parent.transform.GetChild(0));
        Assert.Same(rect, grandchild.transform.parent);
        Assert.Same(rect, obj.AddComponent<RectTransform>());
    }
}
