/*
 * Checks how scene cameras turn into render passes and how a camera component maps between world
 * and screen. Each test gets a fresh engine wired to a recording renderer, builds cameras and
 * drawables as game objects, runs a frame where passes are needed, then reads back what the
 * renderer was given. Screen expectations rest on the shared 540 by 960 size.
 */
using System.Numerics;
using CityWalk.Engine.Media;
using CityWalk.Engine.UI;

namespace CityWalk.Engine.Tests.Media;

public class CameraTests
{
    private readonly RecordingRenderer m_Renderer = new(540, 960, new FixedWidthFontMetrics());
    private readonly GameEngine m_Engine;

    public CameraTests()
    {
        m_Engine = new GameEngine(new EngineOptions { renderer = m_Renderer, logSinks = [] });
        // The UI screen size is set to the same 540 by 960 as the renderer, because the pixel
        // expectations below assume that size.
        UiSystem.For(m_Engine).screenSize = new Vector2(540, 960);
    }

    private Camera MakeCamera(string name, Vector3 position, Vector3 target)
    {
        var go = m_Engine.CreateGameObject(name);
        go.transform.position = position;
        // The position must be set first, since the direction towards the target depends on where
        // the object stands.
        go.transform.LookAt(target);
        return go.AddComponent<Camera>();
    }

    [Fact]
    public void CamerasDrawEveryEnabledRendererWithItsTransform()
    {
        var camera = MakeCamera("cam", new Vector3(0, 5, -5), Vector3.Zero);
        var floor = m_Engine.CreateGameObject("floor");
        floor.transform.position = new Vector3(1, 0, 2);
        var mesh = floor.AddComponent<MeshRenderer>();
        mesh.mesh = Mesh.Quad(1);
        var hidden = m_Engine.CreateGameObject("hidden").AddComponent<MeshRenderer>();
        hidden.mesh = Mesh.Quad(1);
        // The object has a valid mesh, so being disabled is the only thing that can keep it out of
        // the draw list.
        hidden.enabled = false;
        var line = m_Engine.CreateGameObject("line").AddComponent<LineRenderer>();
        line.SetPositions([Vector3.Zero, Vector3.UnitX, Vector3.UnitY]);
        // Three points give two segments when open; closing the loop adds the one back to the
        // start, hence the three line commands expected below.
        line.loop = true;

        m_Engine.Frame();

        var pass = Assert.Single(m_Renderer.LastCameras);
        Assert.Null(pass.Target);
        Assert.Equal(camera.backgroundColor, pass.Clear);
        var draws = pass.Draws.Commands;
        Assert.Equal(1, draws.Count(d => d.Kind == Scene3DCommandKind.Mesh));
        Assert.Equal(new Vector3(1, 0, 2), draws.Single(d => d.Kind == Scene3DCommandKind.Mesh).World.Translation);
        Assert.Equal(3, draws.Count(d => d.Kind == Scene3DCommandKind.Line));
    }

    [Fact]
    public void ACameraWithATargetRendersBeforeTheScreenAndMeasuresByItsTexture()
    {
        var screen = MakeCamera("screen", new Vector3(0, 0, -10), Vector3.Zero);
        var offscreen = MakeCamera("offscreen", new Vector3(0, 0, -10), Vector3.Zero);
        using var target = new RenderTexture(100, 50);
        offscreen.targetTexture = target;
        // With this flag the pass carries a null clear colour, while a default camera passes its
        // background colour.
        offscreen.clearFlags = CameraClearFlags.Nothing;

        m_Engine.Frame();

        Assert.Equal([offscreen.view, screen.view], m_Renderer.LastCameras.Select(p => p.View));
        Assert.Null(m_Renderer.LastCameras[0].Clear);
        Assert.Equal(new Vector2(100, 50), offscreen.pixelSize);
        Assert.Equal(new Vector2(540, 960), screen.pixelSize);
        var centre = offscreen.WorldToScreenPoint(Vector3.Zero);
        // The origin projects to the middle of the 100 by 50 texture, and Z is the depth from a
        // camera ten units away.
        Assert.Equal((50f, 25f, 10f), (centre.X, centre.Y, centre.Z));
    }

    [Fact]
    public void ScreenRaysGoThroughTheTappedPixel()
    {
        // The tiny Z offset keeps the view from being exactly vertical, where a world-up vector
        // gives no sideways axis.
        var camera = MakeCamera("cam", new Vector3(0, 10, 0.001f), Vector3.Zero);
        camera.gameObject.tag = Camera.MainCameraTag;
        Assert.Same(camera, Camera.Main(m_Engine));
        var ray = camera.ScreenPointToRay(new Vector2(270, 480));
        var hit = ray.GetPoint(ray.IntersectPlane(Vector3.Zero, Vector3.UnitY)!.Value);
        Assert.True(hit.Length() < 0.01f, $"hit {hit}");
        camera.enabled = false;
        Assert.Null(Camera.Main(m_Engine));
    }
}
