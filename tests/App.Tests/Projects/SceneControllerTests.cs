/*
 * Drives the engine's scene controller through a headless host, one frame at a time, and checks
 * scenes, transition overlay and control camera. A test builds its rig over a temporary directory,
 * and Load starts LoadScene as a coroutine on the controller and pumps until that routine ends. A
 * slide can still be running at that point, so the slide test steps on from there and measures
 * positions per frame. The controller keeps its current scene and instance in static members,
 * which the tests share, so each test builds and disposes its own rig.
 */
using System.Numerics;
using CityWalk.Engine;
using CityWalk.Engine.Scenes;
using CityWalk.Engine.UI;
using Quillon.NetworkingToolkit.SceneManagement;
using Utilities;

namespace CityWalk.App.Tests.Projects;

using TransitionType = Quillon.NetworkingToolkit.SceneManagement.TransitionType;

/// <summary>The scene controller's loads and sliding transitions, and the scene button.</summary>
public class SceneControllerTests
{
    /// <summary>
    /// Registers two scenes whose single root objects have different names, so a test can tell
    /// which builder ran. Registering loads nothing: a test starts with neither scene open and has
    /// to call Load itself.
    /// </summary>
    private static ProjectRig Rig(TempDirectory data)
    {
        var rig = new ProjectRig(data.path, new RigOptions());
        var scenes = rig.host.Engine.SceneManager;
        scenes.RegisterScene("first", scene => scene.CreateGameObject("FirstRoot"));
        scenes.RegisterScene("second", scene => scene.CreateGameObject("SecondRoot"));
        rig.host.Step();
        return rig;
    }

    /// <summary>
    /// Runs LoadScene to its end from ordinary test code. The flag is set by the wrapper coroutine,
    /// so pumping stops once loading is over, not once the transition is over.
    /// </summary>
    private static void Load(ProjectRig rig, string scene, bool unloadPrevious, TransitionType type)
    {
        var done = false;
        rig.controller.StartCoroutine(Then(rig.controller.LoadScene(scene, unloadPrevious, type, mockInEditor: false), () => done = true));
        rig.Pump(() => done, "the load of " + scene);
    }

    /// <summary>
    /// Yielding the inner routine makes the engine finish it before this one resumes, and only then
    /// is the callback run. A load that refuses its scene must therefore also end, or the flag in
    /// Load stays false.
    /// </summary>
    private static System.Collections.IEnumerator Then(System.Collections.IEnumerator routine, Action after)
    {
        yield return routine;
        after();
    }

    /// <summary>
    /// Push moves both pictures left and Pop moves them right, by 0.05 of the screen width a frame.
    /// The sign of the step is the only difference in movement; the incoming picture starts on the
    /// side opposite to it.
    /// </summary>
    [Theory]
    [InlineData(TransitionType.Push, -0.05f)]
    [InlineData(TransitionType.Pop, 0.05f)]
    public void A_replacing_load_slides_the_screenshot_away_and_the_new_scene_in(TransitionType type, float step)
    {
        using var data = new TempDirectory();
        using var rig = Rig(data);
        var scenes = rig.host.Engine.SceneManager;
        Load(rig, "first", unloadPrevious: false, TransitionType.None);
        Assert.Equal("first", SceneController.m_CurrentScene);

        Load(rig, "second", unloadPrevious: true, type);

        // Load has returned but the slide is still under way. The first scene is already unloaded
        // here, so what slides out is a captured texture and not the scene itself.
        var overlay = rig.controller.m_SceneTransition!;
        var screenshot = overlay.GetComponentInChildren<RawImage>(includeInactive: true)!;
        Assert.True(rig.controller.isTransitioning);
        Assert.True(overlay.activeSelf);
        Assert.True(rig.controlCamera.activeSelf);
        Assert.NotNull(screenshot.texture);
        Assert.Null(scenes.GetSceneByName("first"));
        Assert.Equal("second", scenes.activeScene.name);
        var incoming = overlay.transform.GetChild(1).GetComponent<RectTransform>()!;
        // The incoming picture started one screen to the side and has moved a step a frame since.
        var startX = incoming.anchorMin.X;
        // Both positions are read before the next step, so their difference is a full screen
        // whatever number of moves has been made. After one Push move the old picture is at -0.05
        // and the incoming one at 0.95, which gives 1.
        var oldX = screenshot.rectTransform.anchorMin.X;
        Assert.Equal(type == TransitionType.Push ? 1f : -1f, startX - oldX, 4);
        rig.host.Step();
        Assert.Equal(startX + step, incoming.anchorMin.X, 4);
        Assert.Equal(oldX + step, screenshot.rectTransform.anchorMin.X, 4);

        // The limit of 60 frames leaves ample room for the slide. If one move was made before the
        // measurement, oldX is -0.05 and 19 frames are expected here: 1 + 1 + 19 - 1 = 20.
        var frames = rig.host.RunUntil(() => !rig.controller.isTransitioning, 60);

        // One screen in steps of 0.05: 20 moves (those before, the one above, one per frame but the last).
        Assert.Equal(20, (int)MathF.Round(MathF.Abs(oldX) / 0.05f) + 1 + frames - 1);
        Assert.False(overlay.activeSelf);
        Assert.False(rig.controlCamera.activeSelf);
        // The screenshot has to be back at full-screen anchors, because the same overlay serves
        // the next transition and would otherwise start from the shifted position.
        Assert.Equal(Vector2.Zero, screenshot.rectTransform.anchorMin);
        Assert.Equal(Vector2.One, screenshot.rectTransform.anchorMax);
        // The incoming picture was child 1 of the overlay; one more frame is allowed for its
        // removal before the children are counted.
        rig.host.Step();
        Assert.Equal(1, overlay.transform.childCount);
    }

    /// <summary>
    /// With unloadPrevious false the second load adds to the first: both scenes stay open and only
    /// the active one changes. TransitionType.None must leave the overlay hidden.
    /// </summary>
    [Fact]
    public void A_load_without_transition_keeps_the_previous_scene_when_asked()
    {
        using var data = new TempDirectory();
        using var rig = Rig(data);
        var scenes = rig.host.Engine.SceneManager;

        Load(rig, "first", unloadPrevious: false, TransitionType.None);
        Load(rig, "second", unloadPrevious: false, TransitionType.None);

        Assert.NotNull(scenes.GetSceneByName("first"));
        Assert.Equal("second", scenes.activeScene.name);
        Assert.False(rig.controller.isTransitioning);
        Assert.False(rig.controller.m_SceneTransition!.activeSelf);
    }

    /// <summary>
    /// The current scene name is static, so expecting null also demands that no name from an
    /// earlier test survives into this rig.
    /// </summary>
    [Fact]
    public void An_unknown_scene_is_logged_not_loaded()
    {
        using var data = new TempDirectory();
        using var rig = Rig(data);

        Load(rig, "nowhere", unloadPrevious: true, TransitionType.Push);

        Assert.True(rig.host.LogSink.Contains("The scene 'nowhere' is not known"));
        Assert.Null(SceneController.m_CurrentScene);
    }

    [Fact]
    public void The_initial_scene_is_loaded_when_the_controller_starts()
    {
        using var data = new TempDirectory();
        using var rig = new ProjectRig(data.path, new RigOptions());
        rig.host.Engine.SceneManager.RegisterScene("first", scene => scene.CreateGameObject("FirstRoot"));
        var other = new GameObject(rig.host.Engine.SceneManager.persistentScene, "Second controller");
        // The object is inactive while the component is added, so the initial scene name is set
        // before activation lets the controller start.
        other.SetActive(false);
        var controller = other.AddComponent<SceneController>();
        controller.m_InitialSceneName = "first";
        other.SetActive(true);

        // Nothing calls LoadScene here; the scene has to appear within ten frames through the
        // controller's own start. The rig already has a controller, and the later one is expected
        // to take over as the instance.
        rig.host.RunUntil(() => rig.host.Engine.SceneManager.GetSceneByName("first") is not null, 10);

        Assert.Same(controller, SceneController.instance);
        Assert.Equal(60, rig.host.Engine.Time.targetFrameRate);
    }

    /// <summary>
    /// A known label replaces the open scene, so "first" must be gone and "second" must hold its
    /// own root. An unknown label is logged and leaves "first" open, so a mistyped button cannot
    /// strand the user without a scene.
    /// </summary>
    [Theory]
    [InlineData("second", "SecondRoot")]
    [InlineData("missing", null)]
    public void The_scene_button_loads_the_scene_its_label_names(string label, string? expectedRoot)
    {
        using var data = new TempDirectory();
        using var rig = Rig(data);
        Load(rig, "first", unloadPrevious: false, TransitionType.None);
        var buttonObject = new GameObject(rig.host.Engine.SceneManager.activeScene, "Go");
        buttonObject.AddComponent<RectTransform>();
        var button = buttonObject.AddComponent<Button>();
        // The label exists with its text before the loading component is added, so the component
        // finds it whether it reads it at start or on the press.
        new GameObject("Label", buttonObject.transform).AddComponent<Text>().text = label;
        buttonObject.AddComponent<LoadSceneOnButtonPress>();

        button.Press();
        rig.host.Step(3);

        if (expectedRoot is null)
        {
            Assert.True(rig.host.LogSink.Contains("names the scene 'missing', which is not known"));
            Assert.NotNull(rig.host.Engine.SceneManager.GetSceneByName("first"));
        }
        else
        {
            Assert.Null(rig.host.Engine.SceneManager.GetSceneByName("first"));
            Assert.Equal(expectedRoot, rig.host.Engine.SceneManager.GetSceneByName(label)!.GetRootGameObjects().Single().name);
        }
    }
}
