/*
 * Runs the host's real frame loop and checks what reaches the window: the phone's screen, the
 * panel beside it, real pointer input and loaded models. Most drawing tests add a Painter to the
 * active scene, step the host and compare the renderer's counters or captured pixels. They tell
 * two things apart: the engine asking for a frame to be drawn, and the renderer presenting one,
 * which it skips when nothing changed. Host, window and simulator are shared between tests, so
 * settings are saved first and put back in finally blocks, mostly followed by a step that lets the
 * change take effect.
 */
using System.Numerics;
using CityWalk.Engine;
using CityWalk.Engine.Device;
using CityWalk.Engine.Media;
using CityWalk.Engine.Raylib;

namespace CityWalk.Window.Tests;

/// <summary>The engine's own frame loop drawing into the window through the renderer interface.</summary>
[Collection(WindowCollection.Name)]
public sealed class EngineInWindowTests(WindowFixture window)
{
    /// <summary>
    /// Draws a known picture on each render event: a green floor seen by a camera, with a coloured
    /// bar 30 pixels high above it. Tests change its fields between steps to alter one part of the
    /// frame at a time.
    /// </summary>
    private sealed class Painter : Behaviour
    {
        public readonly UiDrawList List = new();
        public readonly Scene3DDrawList Scene = new();
        public readonly Mesh Floor = Mesh.Quad(20f);
        /// <summary>
        /// Counts render events, whether or not the renderer then presents the frame.
        /// </summary>
        public int Drawn;
        public bool WithCamera = true;
        public Color32 Bar = new(255, 0, 0);

        /// <summary>
        /// Subscribed while enabled; a listener left behind would go on drawing into the shared
        /// window during later tests.
        /// </summary>
        protected override void OnEnable() => Engine.render.AddListener(Draw);

        protected override void OnDisable() => Engine.render.RemoveListener(Draw);

        private void Draw(CityWalk.Engine.Rendering.IRenderer renderer)
        {
            var backend = (IRenderBackend)renderer;
            // The lists are reused, so they are emptied first. Otherwise they would grow with each
            // frame, and no frame would equal the one before it.
            Scene.Clear();
            Scene.DrawMesh(Floor, Matrix4x4.Identity, new Color32(0, 200, 0));
            if (WithCamera)
            {
                backend.SubmitCamera(new CameraPass(CameraView.LookAt(new Vector3(0, 6, 6), Vector3.Zero), null, new Color32(0, 0, 90), Scene));
            }
            List.Clear();
            List.FillRect(0, 0, backend.ScreenSize.width, 30, Bar);
            backend.SubmitUi(List);
            Drawn++;
        }
    }

    [WindowFact]
    public void FramesDrawCamerasThenUiAndTheEngineCapturesTheScreen()
    {
        var host = window.Host;
        var go = new GameObject(host.Engine.SceneManager.activeScene, "painter");
        var painter = go.AddComponent<Painter>();
        try
        {
            host.Step();
            host.Step();
            using var shot = host.Engine.CaptureScreenshotAsTexture();
            Assert.Equal((host.Simulator.screen.width, host.Simulator.screen.height), (shot.width, shot.height));
            Assert.Equal(new Color32(255, 0, 0), shot.GetPixel(10, 10));
            var floor = shot.GetPixel(shot.width / 2, shot.height / 2);
            // The camera looks at the origin, the middle of the floor, so the floor fills the
            // screen's centre. The range leaves room for shading of the colour (0, 200, 0).
            Assert.True(floor.g > 150 && floor.r < 60, $"the floor is not in the middle of the view: {floor}");
            // Row 60 is below the bar, which ends at row 29, and past the floor's far edge, so the
            // camera's clear colour shows.
            var sky = shot.GetPixel(shot.width / 2, 60);
            Assert.Equal(new Color32(0, 0, 90), sky);
            // Still 2 after the capture, so taking a screenshot does not raise another render
            // event.
            Assert.Equal(2, painter.Drawn);
        }
        finally
        {
            host.Engine.Destroy(go);
            host.Step();
        }
    }

    /// <summary>
    /// Changes one thing at a time and expects the count of presented frames to rise by exactly one
    /// for each change, and to stand still in between.
    /// </summary>
    [WindowFact]
    public void FramesWithoutChangeAreNotDrawnAgainUntilTheUiTheSceneThePanelOrAnotherDrawingChangesThem()
    {
        var host = window.Host;
        var go = new GameObject(host.Engine.SceneManager.activeScene, "painter");
        var painter = go.AddComponent<Painter>();
        painter.WithCamera = false;
        var maxIdle = host.Renderer.MaxIdleSeconds;
        // With a finite limit the renderer could present an unchanged frame after some idle time,
        // and the counts below would depend on the machine's speed.
        host.Renderer.MaxIdleSeconds = double.PositiveInfinity;
        var network = host.Simulator.network.internetReachability;
        try
        {
            // A window opened just now still learns its size and the mouse in its first frames.
            host.Step(); host.Step(); host.Step();
            var presented = host.Renderer.FramesPresented;
            host.Step(); host.Step(); host.Step();
            Assert.Equal(presented, host.Renderer.FramesPresented);
            // Three steps to settle and three idle ones: the painter is still called in each
            // frame, and only the presenting is skipped.
            Assert.Equal(6, painter.Drawn);

            painter.Bar = new Color32(0, 0, 255);
            host.Step();
            Assert.Equal(presented + 1, host.Renderer.FramesPresented);
            using (var shot = host.Engine.CaptureScreenshotAsTexture())
                Assert.Equal(new Color32(0, 0, 255), shot.GetPixel(10, 10));

            // The painter's lists stay the same here; the network setting is shown on the panel,
            // and that alone calls for a new frame.
            host.Controls.CycleNetwork();
            host.Step();
            Assert.Equal(presented + 2, host.Renderer.FramesPresented);

            // Draws over the window outside the frame loop. The painter's content is unchanged,
            // but if the next frame were skipped, the green square would still be at (10, 10)
            // instead of the blue bar.
            window.Render(list => list.FillRect(0, 0, 50, 50, new Color32(0, 255, 0))).Dispose();
            host.Step();
            Assert.Equal(presented + 3, host.Renderer.FramesPresented);
            using (var shot = host.Engine.CaptureScreenshotAsTexture())
                Assert.Equal(new Color32(0, 0, 255), shot.GetPixel(10, 10));

            painter.WithCamera = true;
            // Two steps but one presented frame: the camera's first frame is new and the second
            // equals it.
            host.Step(); host.Step();
            Assert.Equal(presented + 4, host.Renderer.FramesPresented);
            // The draw list still holds the same mesh, matrix and colour. Only the vertices inside
            // the mesh differ, shrinking the floor from 20 to 10 units, so comparing the draw
            // commands alone would miss it.
            painter.Floor.vertices = painter.Floor.vertices.Select(v => v * 0.5f).ToArray();
            host.Step();
            Assert.Equal(presented + 5, host.Renderer.FramesPresented);
        }
        finally
        {
            host.Renderer.MaxIdleSeconds = maxIdle;
            host.Controls.SetNetwork(network);
            host.Engine.Destroy(go);
            host.Step();
        }
    }

    [WindowFact]
    public void ThePanelIsDrawnAgainOnlyWhenWhatItShowsOrTheMouseOverItChangesNotForFramesOfThePhoneAlone()
    {
        var host = window.Host;
        var go = new GameObject(host.Engine.SceneManager.activeScene, "painter");
        var painter = go.AddComponent<Painter>();
        // The panel's callback is kept for two uses: the counting wrapper below calls it, and the
        // finally block puts it back.
        var (maxIdle, refresh, drawPanel) = (host.Renderer.MaxIdleSeconds, host.Renderer.PanelRefreshSeconds, host.Renderer.DrawPanel!);
        var network = host.Simulator.network.internetReachability;
        var panelDraws = 0;
        host.Renderer.MaxIdleSeconds = double.PositiveInfinity;
        host.Renderer.PanelRefreshSeconds = double.PositiveInfinity;
        // Counts and passes on, so the panel looks and behaves as before while its draws are
        // counted.
        host.Renderer.DrawPanel = (area, origin) =>
        {
            panelDraws++;
            drawPanel(area, origin);
        };
        try
        {
            var layout = host.Window.Layout;
            // Puts the mouse over the phone's screen, so no chip of the panel is lit while the
            // starting counts are taken.
            Raylib_cs.Raylib.SetMousePosition((int)(layout.X + 20), (int)(layout.Y + 20));
            host.Step(); host.Step(); host.Step();
            var (presented, drawn) = (host.Renderer.FramesPresented, panelDraws);

            // The phone changes every frame and the mouse moves over it, as in a drag of the map.
            for (var i = 0; i < 4; i++)
            {
                // Red runs through 0, 60, 120 and 180 after the initial 255, so each of the four
                // frames differs from the one before and has to be presented.
                painter.Bar = new Color32((byte)(60 * i), 0, 0);
                Raylib_cs.Raylib.SetMousePosition((int)(layout.X + 20 + 10 * i), (int)(layout.Y + 40));
                host.Step();
            }
            Assert.Equal(presented + 4, host.Renderer.FramesPresented);
            // Four presented frames and not one panel draw: the phone's picture changes without
            // the panel being drawn again.
            Assert.Equal(drawn, panelDraws);

            host.Controls.CycleNetwork();
            host.Step();
            Assert.Equal(drawn + 1, panelDraws);

            // Over the panel the mouse lights up its chips.
            Raylib_cs.Raylib.SetMousePosition(host.Window.WindowWidth - host.Window.PanelWidth / 2, host.Window.WindowHeight / 2);
            host.Step();
            Assert.Equal(drawn + 2, panelDraws);
            // The mouse now rests on the same spot, so the panel's picture stays valid and the
            // count does not move.
            host.Step();
            Assert.Equal(drawn + 2, panelDraws);
        }
        finally
        {
            // Without this, later tests would go on calling the wrapper made here.
            host.Renderer.DrawPanel = drawPanel;
            host.Renderer.MaxIdleSeconds = maxIdle;
            host.Renderer.PanelRefreshSeconds = refresh;
            host.Controls.SetNetwork(network);
            host.Engine.Destroy(go);
            host.Step();
        }
    }

    /// <summary>
    /// Narrows the window so that the panel slides under a new position, then clicks there with
    /// real pointer events. The click has to be matched against the panel's new place, not its old
    /// one.
    /// </summary>
    [WindowFact]
    public void AfterTheWindowNarrowsAClickOnAPanelChipPicksThatChipAtOnce()
    {
        var host = window.Host;
        var (width, height) = (host.Window.WindowWidth, host.Window.WindowHeight);
        var (maxIdle, refresh) = (host.Renderer.MaxIdleSeconds, host.Renderer.PanelRefreshSeconds);
        var network = host.Simulator.network.internetReachability;
        host.Renderer.MaxIdleSeconds = double.PositiveInfinity;
        // The panel's own refresh would mend a stale picture a second later; the click must not wait for it.
        host.Renderer.PanelRefreshSeconds = double.PositiveInfinity;
        using var x = XTestInput.Open();
        // The injected pointer works in desktop coordinates, so PointAt adds the window's position
        // to a point inside the window.
        var at = Raylib_cs.Raylib.GetWindowPosition();
        void PointAt(float windowX, float windowY) => x.MoveTo((int)(at.X + windowX), (int)(at.Y + windowY));
        try
        {
            // Starts from a different value than the one the chip sets, so the final check can
            // pass only if the click got through.
            host.Controls.SetNetwork(NetworkReachability.ReachableViaLocalAreaNetwork);
            var layout = host.Window.Layout;
            PointAt(layout.X + 20, layout.Y + 20);
            host.Step(); host.Step();
            // The panel moves left with the window's right edge, onto where the phone's side was.
            Raylib_cs.Raylib.SetWindowSize(width - 150, height);
            // The new size may arrive some frames after the request. The loop stops as soon as it
            // does and gives up after five frames, when the assertion below reports it.
            for (var i = 0; i < 5 && host.Window.WindowWidth != width - 150; i++)
            {
                host.Step();
            }
            Assert.Equal(width - 150, host.Window.WindowWidth);
            host.Step();

            // The "none" chip, first on the network row.
            PointAt(host.Window.WindowWidth - host.Window.PanelWidth + 25, 94);
            host.Step();
            // Press and release lie two frames apart, so this is a click held across frames; the
            // next test covers one shorter than a frame.
            x.Press();
            host.Step(); host.Step();
            x.Release();
            host.Step(); host.Step();

            Assert.Equal(NetworkReachability.NotReachable, host.Simulator.network.internetReachability);
        }
        finally
        {
            // Gives the window its old size back and waits for it in the same way. There is no
            // assertion here, since one thrown from finally would hide the test's own failure.
            Raylib_cs.Raylib.SetWindowSize(width, height);
            for (var i = 0; i < 5 && host.Window.WindowWidth != width; i++)
            {
                host.Step();
            }
            host.Renderer.MaxIdleSeconds = maxIdle;
            host.Renderer.PanelRefreshSeconds = refresh;
            host.Controls.SetNetwork(network);
            host.Step();
        }
    }

    [WindowFact]
    public void ATapOnAPanelChipShorterThanAFramePicksThatChip()
    {
        var host = window.Host;
        var network = host.Simulator.network.internetReachability;
        using var x = XTestInput.Open();
        var at = Raylib_cs.Raylib.GetWindowPosition();
        try
        {
            host.Controls.SetNetwork(NetworkReachability.ReachableViaLocalAreaNetwork);
            // The "none" chip, first on the network row.
            x.MoveTo((int)(at.X + host.Window.WindowWidth - host.Window.PanelWidth + 25), (int)at.Y + 94);
            host.Step(); host.Step();

            // Press and release both happen before the next step. Asking once per frame whether
            // the button is down would find it up both times, so the tap has to be taken from the
            // events in between.
            x.Click();
            host.Step(); host.Step();

            Assert.Equal(NetworkReachability.NotReachable, host.Simulator.network.internetReachability);
            // The next chip, "mobile", tapped without the mouse moving between frames first.
            x.MoveTo((int)(at.X + host.Window.WindowWidth - host.Window.PanelWidth + 95), (int)at.Y + 94);
            // The move and the click fall between the same two frames. Using the pointer position
            // of the last frame would pick "none" again and leave the network unreachable.
            x.Click();
            host.Step(); host.Step();
            Assert.Equal(NetworkReachability.ReachableViaCarrierDataNetwork, host.Simulator.network.internetReachability);
        }
        finally
        {
            host.Controls.SetNetwork(network);
            host.Step();
        }
    }

    [WindowFact]
    public void TheWindowPictureShowsThePanelUprightAndThePhoneFrameWithSmoothCorners()
    {
        var host = window.Host;
        // The random part of the name keeps runs in parallel from writing to the same file.
        var path = Path.Combine(Path.GetTempPath(), $"citywalk-window-{Guid.NewGuid():N}.png");
        try
        {
            Raylib_cs.Raylib.SetMousePosition(1, 1);
            host.Step();
            host.SaveWindowScreenshot(path);
            using var picture = Texture2D.FromBytes(File.ReadAllBytes(path));
            // The exact colours expected for the area around the phone, its body, the thin line
            // around the body, and the panel.
            var (background, body, rim, panel) = (new Color32(38, 41, 46), new Color32(12, 12, 14), new Color32(90, 94, 102), new Color32(28, 30, 34));

            var panelX = host.Window.WindowWidth - host.Window.PanelWidth;
            Assert.Equal(panel, picture.GetPixel(panelX + 4, 4));
            // The title is on the panel's first line, not at its foot.
            var title = Enumerable.Range(panelX + 14, 150).Count(x => Enumerable.Range(14, 22).Any(y => picture.GetPixel(x, y).r > 150));
            // Counts the columns, out of 150, with at least one bright pixel in rows 14 to 35. The
            // panel's own red is 28, far under the limit of 150, so an empty or upside down panel
            // gives too few columns.
            Assert.True(title > 20, $"{title} columns of the title's letters");

            var layout = host.Window.Layout;
            // The outer edge of the phone's body: the screen's corner moved out by the bezel and
            // rounded down to a whole pixel.
            var left = (int)MathF.Floor(layout.X - PhoneLayout.Bezel);
            var top = (int)MathF.Floor(layout.Y - PhoneLayout.Bezel);
            var middle = (int)(layout.Y + layout.Height / 2);
            Assert.Equal(body, picture.GetPixel(left + 9, middle));
            Assert.Equal(rim, picture.GetPixel(left - 1, middle));
            // Just inside the body's bounding box, yet background, because the rounded corner cuts
            // this point off.
            Assert.Equal(background, picture.GetPixel(left + 1, top + 1));
            // Walks 24 pixels diagonally inward from the corner, crossing the edge of the body. A
            // pixel that matches none of the three colours is a blend, which a hard, stepped edge
            // would not produce.
            var between = Enumerable.Range(0, 24).Select(i => picture.GetPixel(left + i, top + i)).Count(c => c != background && c != body && c != rim);
            Assert.True(between >= 2, $"{between} pixels between the colours on the corner's diagonal");
        }
        finally
        {
            // File.Delete accepts a missing file, so this also works when the screenshot was not
            // written.
            File.Delete(path);
        }
    }

    /// <summary>
    /// One turn swaps 540 x 960 for 960 x 540, and the window, the capture and the UI system must
    /// agree on it.
    /// </summary>
    [WindowFact]
    public void TurningTheSimulatedPhoneTurnsTheScreenAndItsCaptures()
    {
        var host = window.Host;
        try
        {
            host.Controls.RotateOrientation();
            host.Step();
            Assert.Equal((960, 540), host.Window.ScreenSize);
            Assert.True(host.Window.Layout.Width > host.Window.Layout.Height);
            using var shot = host.Engine.CaptureScreenshotAsTexture();
            Assert.Equal((960, 540), (shot.width, shot.height));
            Assert.Equal(new System.Numerics.Vector2(960, 540), CityWalk.Engine.UI.UiSystem.For(host.Engine).screenSize);
        }
        finally
        {
            // Turns on until the phone is upright again, however many turns that takes from where
            // the test stopped.
            while (host.Simulator.deviceOrientation.orientation != CityWalk.Engine.Device.DeviceOrientation.Portrait)
            {
                host.Controls.RotateOrientation();
            }
            host.Step();
        }
        // Reached when the test body passed; it checks that the way back to portrait restored the
        // size too.
        Assert.Equal((540, 960), host.Window.ScreenSize);
    }

    [WindowFact]
    public void ModelsLoadFromObjAndGltfAndAMissingOneIsReportedOnce()
    {
        var dir = Directory.CreateTempSubdirectory("citywalk-model-").FullName;
        try
        {
            var obj = Path.Combine(dir, "cube.obj");
            // A unit cube around the origin: eight corners at plus or minus 0.5 and six four-sided
            // faces, whose indices count from 1 in OBJ. The bounds must therefore run from -0.5 to
            // 0.5 on each axis.
            File.WriteAllText(obj, """
                v -0.5 -0.5 -0.5
                v 0.5 -0.5 -0.5
                v 0.5 0.5 -0.5
                v -0.5 0.5 -0.5
                v -0.5 -0.5 0.5
                v 0.5 -0.5 0.5
                v 0.5 0.5 0.5
                v -0.5 0.5 0.5
                f 1 2 3 4
                f 5 8 7 6
                f 1 5 6 2
                f 2 6 7 3
                f 3 7 8 4
                f 5 1 4 8
                """);
            var scene = window.Window.Scene3D;
            var bounds = scene.ModelBounds(new ModelAsset(obj));
            Assert.NotNull(bounds);
            Assert.True(Vector3.Distance(bounds.Value.min, new Vector3(-0.5f)) < 1e-4f);
            Assert.True(Vector3.Distance(bounds.Value.max, new Vector3(0.5f)) < 1e-4f);

            // A one-triangle glTF with its buffer inline: positions at x = 0..2, y = 0..1, z = 0..3 in glTF's axes.
            float[] positions = [0, 0, 0, 2, 0, 0, 0, 1, 3];
            // Nine floats take 36 bytes. Three indices of two bytes need 6 more, and a fourth one
            // pads the buffer to 44, a multiple of four; the second buffer view covers just the 6
            // in use.
            var bytes = new byte[36 + 8];
            Buffer.BlockCopy(positions, 0, bytes, 0, 36);
            Buffer.BlockCopy(new ushort[] { 0, 1, 2, 0 }, 0, bytes, 36, 8);
            var gltf = Path.Combine(dir, "triangle.gltf");
            // With two dollar signs, single braces stay plain JSON and the double ones insert the
            // encoded buffer.
            File.WriteAllText(gltf, $$"""
                {"asset":{"version":"2.0"},"scene":0,"scenes":[{"nodes":[0]}],"nodes":[{"mesh":0}],
                 "meshes":[{"primitives":[{"attributes":{"POSITION":0},"indices":1}]}],
                 "buffers":[{"byteLength":44,"uri":"data:application/octet-stream;base64,{{Convert.ToBase64String(bytes)}}"}],
                 "bufferViews":[{"buffer":0,"byteOffset":0,"byteLength":36},{"buffer":0,"byteOffset":36,"byteLength":6}],
                 "accessors":[{"bufferView":0,"componentType":5126,"count":3,"type":"VEC3","min":[0,0,0],"max":[2,1,3]},
                              {"bufferView":1,"componentType":5123,"count":3,"type":"SCALAR"}]}
                """);
            var triangle = scene.ModelBounds(new ModelAsset(gltf));
            Assert.NotNull(triangle);
            // glTF is right-handed; in the engine's axes its z comes out negated.
            Assert.True(Vector3.Distance(triangle.Value.min, new Vector3(0, 0, -3)) < 1e-4f, $"min {triangle.Value.min}");
            // Negating z turns the range 0 to 3 into -3 to 0, so the smallest and largest z change
            // places: the old maximum 3 becomes the minimum -3.
            Assert.True(Vector3.Distance(triangle.Value.max, new Vector3(2, 1, 0)) < 1e-4f, $"max {triangle.Value.max}");

            var failures = new List<string>();
            // The scene renderer belongs to the shared window, so the handler is removed again
            // below. Both uses of failures.Add make equal delegates, which is why the removal
            // finds it.
            scene.ModelLoadFailed += failures.Add;
            var missing = new ModelAsset(Path.Combine(dir, "gone.glb"));
            Assert.Null(scene.ModelBounds(missing));
            // The second request gives null again but must not raise the event again, so the list
            // ends up with one entry for two calls.
            Assert.Null(scene.ModelBounds(missing));
            scene.ModelLoadFailed -= failures.Add;
            Assert.Single(failures);
            Assert.Contains("gone.glb", failures[0]);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
