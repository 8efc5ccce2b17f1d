/*
 * Shows a captured frame and a camera's off-screen texture side by side in one window and checks
 * both by pixel colour. A coroutine on Freezer captures the red canvas at the end of a frame; the
 * test then hides the red panel and turns on an overlay holding that capture, with the camera's
 * green texture over its right half. Frames advance through host.Step, so scene changes must be
 * made before the step that is meant to draw them.
 */
using System.Collections;
using System.Numerics;
using CityWalk.Engine;
using CityWalk.Engine.Media;
using CityWalk.Engine.Routines;
using CityWalk.Engine.UI;

namespace CityWalk.Window.Tests;

/// <summary>
/// What a scene transition needs of the window: the last frame frozen into a texture at the end of
/// a frame, a camera rendering the next scene into an off-screen texture, and both shown as pictures.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class TransitionPicturesTests(WindowFixture window)
{
    private sealed class Freezer : Behaviour
    {
        /// <summary>
        /// Null until the coroutine resumes at the end of a frame; the test disposes the texture
        /// during its clean-up.
        /// </summary>
        public Texture2D? Frozen;

        public void Freeze() => StartCoroutine(Capture());

        private IEnumerator Capture()
        {
            yield return new WaitForEndOfFrame();
            Frozen = Engine.CaptureScreenshotAsTexture();
        }
    }

    [WindowFact]
    public void TheFrozenOldFrameAndTheNewScenesTextureAreShownTogether()
    {
        var host = window.Host;
        var engine = host.Engine;
        var canvas = UiFactory.CreateCanvas(engine, "OldScene");
        var red = UiFactory.CreatePanel(canvas.transform, "Red", new Color32(255, 0, 0));
        var overlay = UiFactory.CreateCanvas(engine, "Overlay", sortingOrder: 10);
        var oldPicture = UiFactory.CreateRect(overlay.transform, "OldPicture").Stretch().gameObject.AddComponent<RawImage>();
        var newPicture = UiFactory.CreateRect(overlay.transform, "NewPicture").gameObject.AddComponent<RawImage>();
        // Anchors from x 0.5 to 1 with zero offsets cover the right half, which leaves the old
        // picture visible at w / 4 and the new one at 3w / 4.
        newPicture.rectTransform.anchorMin = new Vector2(0.5f, 0);
        newPicture.rectTransform.anchorMax = new Vector2(1, 1);
        newPicture.rectTransform.offsetMin = newPicture.rectTransform.offsetMax = Vector2.Zero;
        // Hidden for now so that the capture holds the red panel and not the still empty pictures.
        overlay.gameObject.SetActive(false);
        var freezer = engine.CreateGameObject("Freezer").AddComponent<Freezer>();
        var (w, h) = host.Window.ScreenSize;
        using var newScene = new RenderTexture(w, h);
        var cameraObject = engine.CreateGameObject("TransitionCamera");
        cameraObject.transform.position = new Vector3(0, 0, -5);
        var camera = cameraObject.AddComponent<Camera>();
        camera.backgroundColor = new Color32(0, 200, 0);
        camera.targetTexture = newScene;
        try
        {
            host.Step();
            freezer.Freeze();
            host.Step();
            Assert.NotNull(freezer.Frozen);
            Assert.Equal(new Color32(255, 0, 0), freezer.Frozen!.GetPixel(w / 2, h / 2));

            // With the panel gone, red on the screen can come from the frozen texture alone.
            red.gameObject.SetActive(false);
            oldPicture.texture = freezer.Frozen;
            newPicture.texture = newScene;
            overlay.gameObject.SetActive(true);
            host.Step();
            using var shot = engine.CaptureScreenshotAsTexture();
            Assert.Equal(new Color32(255, 0, 0), shot.GetPixel(w / 4, h / 2));
            Assert.Equal(new Color32(0, 200, 0), shot.GetPixel(3 * w / 4, h / 2));
        }
        finally
        {
            foreach (var go in new[] { canvas.gameObject, overlay.gameObject, freezer.gameObject, cameraObject })
            {
                engine.Destroy(go);
            }
            // Runs a frame after the objects are destroyed and before the frozen texture they
            // showed is disposed; newScene is disposed later still, when the method ends.
            host.Step();
            freezer.Frozen?.Dispose();
        }
    }
}
