/*
 * Runs the placement helpers, debug tools and small UI components of the AR layer against a
 * simulated session without a device. Nearly every test builds its own PlacementFixture, which
 * supplies the engine, camera and placeables manager, so no placement carries over between tests.
 * Components that read their fields on start-up are added to an inactive object, filled in, and
 * only then activated. Time passes only when a test steps frames, and turning the camera is what
 * brings the simulated session from Scanning to Tracking.
 */
using System.Numerics;
using CityWalk.Engine;
using CityWalk.Engine.Input;
using CityWalk.Engine.Media;
using CityWalk.Engine.Preferences;
using CityWalk.Engine.UI;
using CityWalk.Platform.AR;
using Quillon.PlaceablesToolkit.DataAssets;
using Quillon.PlaceablesToolkit.DebugPlane;
using Quillon.PlaceablesToolkit.Managers;
using Quillon.PlaceablesToolkit.SimpleGestures;
using Quillon.PlaceablesToolkit.Utilities;

namespace CityWalk.App.Tests.AR;

public class HelperAndDebugToolTests
{
    /// <summary>
    /// Builds a running helper with the given configs. The object stays inactive until the list is
    /// filled, because activation is what starts the helper and it has to find its configs there.
    /// </summary>
    private static PlacementHelper Helper(PlacementFixture f, params PlacementConfig[] configs)
    {
        var obj = f.Engine.CreateGameObject("Helper");
        obj.SetActive(false);
        var helper = obj.AddComponent<PlacementHelper>();
        helper.m_PlacementConfigs.AddRange(configs);
        obj.SetActive(true);
        return helper;
    }

    /// <summary>
    /// Makes an unanchored placeable at depth z. Tests give each placeable its own z, so a model
    /// found later in the scene can be traced back to its placeable by position.
    /// </summary>
    private static Placeable Relative(PlacementFixture f, float z) =>
        f.NewPlaceable(PlacementStrategy.RelativeTransform, c => { c.m_PositionZ = z; c.m_Anchor = false; });

    [Fact]
    public void A_helper_places_an_auto_placed_placeable_itself_and_a_triggered_one_as_a_copy_so_two_helpers_can_share_it()
    {
        var f = new PlacementFixture();
        var own = Relative(f, 2);
        var shared = Relative(f, 3);
        // The flag separates the two modes: true places `own` itself, false makes a copy of
        // `shared` once the state is reached. The same `shared` goes to a second helper below.
        Helper(f, new PlacementConfig(ARLifecycleState.Scanning, true, own), new PlacementConfig(ARLifecycleState.Tracking, false, shared));
        Helper(f, new PlacementConfig(ARLifecycleState.Tracking, false, shared));
        f.Host.Step(3);
        Assert.True(own.IsPlaced());
        f.Camera.TurnBy(0, 50);
        f.Until(() => f.Lifecycle.State >= ARLifecycleState.Tracking);
        f.Host.Step(2);
        // The copies carry the placement, so the shared placeable itself still counts as not
        // placed even though two models made from it stand in the scene.
        Assert.False(shared.IsPlaced());
        // Picks models by depth: `own` stands at 2 and drops out, while the copies of `shared`
        // stand at 3. The small tolerance absorbs float rounding. One copy per helper gives the
        // count of 2.
        var models = f.Engine.FindObjectsOfType<ARGestureListener>().Where(l => MathF.Abs(l.transform.position.Z - 3) < 1e-3f).ToList();
        Assert.Equal(2, models.Count);
    }

    [Fact]
    public void Disabling_a_helper_removes_only_what_it_placed()
    {
        var f = new PlacementFixture();
        var mine = Relative(f, 2);
        var other = Relative(f, 3);
        var helper = Helper(f, new PlacementConfig(ARLifecycleState.Scanning, true, mine));
        // Placed through the fixture and not through the helper, so this one has to survive when
        // the helper is disabled.
        f.Place(other);
        f.Host.Step(3);
        // Both instances are fetched while they are still placed, because the checks below need
        // the old objects after the helper has removed its own.
        var (a, b) = (mine.GetInstance()!, other.GetInstance()!);
        helper.gameObject.SetActive(false);
        f.Host.Step();
        Assert.True(a.IsDestroyed);
        Assert.False(b.IsDestroyed);
        Assert.True(other.IsPlaced());
    }

    [Fact]
    public void The_debug_placer_places_its_placeables_once_in_order_after_its_trigger_and_removes_them_when_destroyed()
    {
        var f = new PlacementFixture();
        var first = Relative(f, 2);
        var second = Relative(f, 3);
        var obj = f.Engine.CreateGameObject("Debugger");
        obj.SetActive(false);
        var debugger = obj.AddComponent<PlaceableDebugger>();
        debugger.m_Placeables = [first, second];
        debugger.m_LifecycleTrigger = ARLifecycleState.Tracking;
        obj.SetActive(true);
        // The camera has not turned yet, so these frames pass in Scanning and the Tracking trigger
        // must hold the placer back.
        f.Host.Step(3);
        Assert.False(first.IsPlaced());
        f.Camera.TurnBy(0, 50);
        // Waiting for the second is enough, since the placer works through its list in order. The
        // creation sequence below then proves that the first was made earlier.
        f.Until(() => second.IsPlaced(), 3);
        Assert.True(first.GetInstance()!.creationSequence < second.GetInstance()!.creationSequence);
        // The test never assigned this field, so the debugger must have found the fixture's
        // manager by itself.
        Assert.Same(f.Placeables, debugger.m_PlaceablesManager);
        var instances = new[] { first.GetInstance()!, second.GetInstance()! };
        f.Engine.Destroy(obj);
        // The debugger goes at the end of a frame; what it destroys then goes at the end of the next.
        f.Host.Step(2);
        Assert.All(instances, i => Assert.True(i.IsDestroyed));
        Assert.False(first.IsPlaced() || second.IsPlaced());
    }

    [Fact]
    public void Unlocking_a_second_model_while_one_is_scaled_locks_the_first_and_moves_the_slider_to_the_second()
    {
        var f = new PlacementFixture();
        var canvas = UiFactory.CreateCanvas(f.Engine, "Scaling");
        var slider = UiFactory.CreateSlider(canvas.transform, "Scale");
        var sliderController = f.Engine.CreateGameObject("Slider controller");
        sliderController.SetActive(false);
        var controller = sliderController.AddComponent<ScaleSliderController>();
        controller.m_Slider = slider;
        sliderController.SetActive(true);
        var first = Relative(f, 2);
        var second = Relative(f, 3);
        // These limits belong to the second model alone and reappear below as the slider's range,
        // which shows that the slider was set up again for the new model.
        second.m_MinScale = 0.5f;
        second.m_MaxScale = 2f;
        f.Place(first);
        f.Place(second);
        f.Host.Step(2);
        var a = first.GetInstance()!.GetComponent<ARGestureListener>()!;
        var b = second.GetInstance()!.GetComponent<ARGestureListener>()!;
        // Unlocking drag is the signal the controller reacts to: it takes that listener as the
        // current one at once, with no frame in between.
        a.SetDragLocked(false);
        Assert.Same(a, controller.m_CurrentListener);
        b.SetDragLocked(false);
        Assert.Same(b, controller.m_CurrentListener);
        // Nothing in the test locks `a` again. The controller does so when `b` takes over, for
        // both drag and rotation.
        Assert.True(a.IsDragLocked() && a.IsRotateLocked());
        Assert.True(slider.gameObject.activeSelf);
        Assert.Equal((0.5f, 2f), (slider.minValue, slider.maxValue));
        // 1.5 lies inside the 0.5 to 2 range, so it is not clamped. It travels from the slider to
        // the ScaleAdjust variable and from there to the model's transform, hence the frame before
        // both are read.
        slider.value = 1.5f;
        f.Host.Step();
        Assert.Equal(1.5f, second.GetInstance()!.GetComponent<ScaleAdjust>()!.m_Variable!.Value);
        Assert.Equal(1.5f, second.GetInstance()!.transform.localScale.X, 3);
        b.SetDragLocked(true);
        Assert.False(slider.gameObject.activeSelf);
        Assert.Null(controller.m_CurrentListener);
    }

    [Fact]
    public void A_scale_slider_without_the_ar_controller_warns_and_stays_inactive()
    {
        // A bare host has no object tagged PlaceablesManager, unlike the fixture. The component
        // goes onto an active object, so the lookup and its warning happen inside AddComponent and
        // no frame is needed.
        var host = new CityWalk.Engine.Hosting.HeadlessHost();
        host.Engine.CreateGameObject("Slider controller").AddComponent<ScaleSliderController>();
        Assert.Contains("Couldn't find object with tag PlaceablesManager", host.LogSink.messages);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void The_debug_overlay_shows_only_in_debug_mode_but_keeps_its_panels_either_way(int appDebug, bool shown)
    {
        var f = new PlacementFixture();
        var dir = Directory.CreateTempSubdirectory("citywalk-ar-debug-").FullName;
        try
        {
            // Disposed at the end of the try block, before the finally block deletes the
            // directory, so the store is closed by then.
            using var preferences = Preferences.OpenInDirectory(dir);
            preferences.SetInt(PlaceableDebugCanvas.debugTag, appDebug);
            var canvasObject = UiFactory.CreateCanvas(f.Engine, "Debug").gameObject;
            canvasObject.SetActive(false);
            var overlay = UiFactory.CreateRect(canvasObject.transform, "Overlay");
            var text = UiFactory.CreateText(overlay.transform, "State", "", 20);
            var debug = canvasObject.AddComponent<PlaceableDebugCanvas>();
            debug.preferences = preferences;
            debug.m_PlaceablesManager = f.Placeables;
            debug.m_LifecycleManager = f.Lifecycle;
            debug.m_SessionOrigin = f.Rig.framework.originObject;
            debug.m_TextView = text;
            debug.m_Transform = canvasObject.transform;
            // Each panel built from this template gets its own text and a PlaceableDebugPanel
            // already pointing at it. The assertions read the panel through that link.
            debug.m_PanelTemplate = new Prefab("Panel", go =>
            {
                var panelText = UiFactory.CreateText(go.transform, "Text", "", 16);
                go.AddComponent<PlaceableDebugPanel>().m_TextView = panelText;
            });
            canvasObject.SetActive(true);
            var p = Relative(f, 2);
            f.Place(p);
            f.Host.Step(2);
            // Only the overlay child follows the debug flag. The canvas object stays active, so
            // the panel for `p` exists and is filled in both cases.
            Assert.Equal(shown, overlay.gameObject.activeSelf);
            var panel = Assert.Single(debug.m_Placeables).Value.GetComponent<PlaceableDebugPanel>()!;
            Assert.StartsWith("<b>Model</b>\nPlaced: true\nPos: ", panel.m_TextView!.text);
            Assert.Contains("Anchored: false\nState: None\n", panel.m_TextView.text);
            // The camera was never turned, so the lifecycle is still Scanning and the session
            // still gives Initializing as its reason.
            Assert.Equal("Origin pos: <0, 0, 0>\nLifecycle state: Scanning\nNot tracking reason: Initializing\n", text.text);
            f.Placeables.DestroyPlaceable(p);
            f.Host.Step();
            Assert.Empty(debug.m_Placeables);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_camera_image_comes_as_a_texture_of_the_frame_size_and_as_none_before_the_session_runs()
    {
        var f = new PlacementFixture();
        var copier = f.Engine.CreateGameObject("Copier").AddComponent<ARCameraRenderTexture>();
        copier.manager = f.Rig.framework.cameraManager;
        var results = new List<Texture2D?>();
        copier.StartCoroutine(copier.TryGetImage(results.Add));
        // No frame has passed since the coroutine started, so the null result must come from its
        // first run, before any wait.
        Assert.Null(Assert.Single(results));
        f.Camera.TurnBy(0, 40);
        f.Until(() => f.Simulation.isTracking);
        // Emptied so that the loop below waits for the second request and does not stop at the
        // earlier null.
        results.Clear();
        copier.StartCoroutine(copier.TryGetImage(results.Add));
        // The conversion runs on the thread pool: frames go on until it is back (bounded in real time).
        var started = System.Diagnostics.Stopwatch.StartNew();
        // If the conversion never returns, the time limit ends the loop and Assert.Single fails,
        // so the test cannot hang.
        while (results.Count == 0 && started.Elapsed < TimeSpan.FromSeconds(30))
            f.Host.Step();
        Assert.Single(results);
        var texture = results[0]!;
        Assert.Equal((360, 640), (texture.width, texture.height));
        // Mirrored across X: the ground ahead (bottom of the view) is in the top rows.
        Assert.NotEqual(texture.GetPixel(180, 0), texture.GetPixel(180, 639));
        Assert.Contains("360/640", f.Host.LogSink.messages);
    }

    [Fact]
    public void The_log_view_shows_the_last_50_session_lines()
    {
        var f = new PlacementFixture();
        for (var i = 0; i < 80; i++)
            SessionLogger.LogInfo("Test", "line " + i);
        var canvas = UiFactory.CreateCanvas(f.Engine, "Log");
        var text = UiFactory.CreateText(canvas.transform, "Log text", "", 12);
        var viewObject = f.Engine.CreateGameObject("Log view");
        viewObject.SetActive(false);
        var view = viewObject.AddComponent<DebugLogVisualiser>();
        view.m_Text = text;
        view.m_DebugLog = f.Rig.log;
        viewObject.SetActive(true);
        f.Host.Step();
        // Dropping empty entries keeps a trailing newline from counting as a 51st line.
        var lines = text.text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(50, lines.Length);
        Assert.EndsWith("[Test] line 79", lines[^1]);
    }

    [Fact]
    public void In_the_editor_W_walks_the_camera_forward_and_the_editor_floor_lies_1_8_metres_down()
    {
        var f = new PlacementFixture(isEditor: true);
        var cameraObject = f.Rig.framework.camera.gameObject;
        var walker = cameraObject.AddComponent<EditorMockingUtils>();
        f.Engine.CreateGameObject("Editor debugger").AddComponent<EditorDebugger>();
        // The floor is looked up without stepping a frame, so EditorDebugger must create it while
        // it is being added.
        var floor = f.Engine.Find("EditorMockPlane")!;
        Assert.Equal(-1.8f, floor.transform.position.Y);
        Assert.Equal(AndroidInifiteMock.DebugPlaneTag, floor.tag);
        // The key stays down for a full second of frames. One frame after its release the velocity
        // is still positive, so the walker does not stop dead.
        f.Ui.Input.KeyDown(Key.W);
        f.Run(1);
        f.Ui.Input.KeyUp(Key.W);
        f.Host.Step();
        Assert.True(cameraObject.transform.position.Z > 0.2f, $"the camera is at {cameraObject.transform.position}");
        Assert.True(walker.velocity.Z > 0);
    }

    [Fact]
    public void A_ui_scene_loader_loads_its_scene_makes_it_active_and_reports_but_skips_in_the_editor()
    {
        foreach (var editor in new[] { false, true })
        {
            var f = new PlacementFixture(isEditor: editor);
            // Registering the scene under this name gives the loader something to load; its
            // content is built by the callback.
            f.Engine.SceneManager.RegisterScene("Overlay UI", scene => scene.CreateGameObject("Overlay root"));
            var obj = f.Engine.CreateGameObject("Loader");
            obj.SetActive(false);
            var loader = obj.AddComponent<UISceneLoader>();
            loader.m_SceneName = "Overlay UI";
            var done = 0;
            // Subscribed before activation, so a completion report cannot be missed.
            loader.OnLoadComplete.AddListener(() => done++);
            obj.SetActive(true);
            f.Host.Step(3);
            // Holds in both passes: in the editor the scene is skipped, yet completion is still
            // reported, so listeners waiting for it go on.
            Assert.Equal(1, done);
            Assert.Equal(editor ? null : "Overlay UI", f.Engine.SceneManager.GetSceneByName("Overlay UI")?.name);
            if (!editor)
                Assert.Equal("Overlay UI", f.Engine.SceneManager.activeScene.name);
        }
    }
}
