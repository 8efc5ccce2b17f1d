/*
 * Fills a given scene with the splash canvas, from background and logo down to the progress bar.
 * Build only creates and wires; the components it adds do the work afterwards. An ImageFillSetter
 * links the bar's fill to the shared progress float, StartupProgressSweep reads that fill to show
 * or hide its moving segment, and SplashScreen may ask the manager for a new run.
 */
using System.Numerics;
using ApiManagement;
using CityWalk.Engine;
using CityWalk.Engine.Media;
using CityWalk.Engine.Scenes;
using CityWalk.Engine.UI;
using Generics.Variables;

/// <summary>Builds "SplashScene": the logo, the app's name and the image download progress of start-up.</summary>
public sealed class SplashSceneBuilder
{
    public const string APP_NAME = "CityWalk";
    public const string TAGLINE = "Ontdek de stad te voet";

    private readonly FloatVariable m_ImagesProgress;
    private readonly TovoManager? m_Manager;
    private Texture2D? m_Logo;

    public SplashSceneBuilder(FloatVariable imagesProgress, TovoManager? manager)
    {
        m_ImagesProgress = imagesProgress ?? throw new ArgumentNullException(nameof(imagesProgress));
        m_Manager = manager;
    }

    public void Build(Scene scene)
    {
        var canvas = AppLook.CreateCanvas(scene, "SplashCanvas", 0);
        var root = canvas.transform;
        UiFactory.CreatePanel(root, "Background", AppLook.AccentDark).raycastTarget = false;

        var logo = UiFactory.CreateRect(root, "Logo").gameObject.AddComponent<RawImage>();
        // Drawing takes 256 × 256 pixels with 16 samples each, about a million tests, so the
        // texture is kept and later builds by this instance reuse it.
        logo.texture = m_Logo ??= SplashLogo.Draw();
        logo.raycastTarget = false;
        logo.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 120), new Vector2(200, 200));

        var name = AppLook.CreateLabel(root, "AppName", APP_NAME, 52, Color32.White, TextAnchor.MiddleCenter, new Vector2(480, 70));
        name.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -30), new Vector2(480, 70));
        var tagline = AppLook.CreateLabel(root, "Tagline", TAGLINE, 24, new Color32(200, 232, 228), TextAnchor.MiddleCenter, new Vector2(480, 40));
        tagline.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -84), new Vector2(480, 40));

        var fill = AppLook.CreateProgressBar(root, "ImagesProgress", new Vector2(300, 10));
        fill.color = Color32.White;
        // The bar helper returns the fill, so the track is reached as its parent; without an Image
        // there, the next line throws.
        var track = fill.transform.parent!.GetComponent<Image>()!;
        track.color = new Color32(255, 255, 255, 60);
        track.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 120), new Vector2(300, 10));
        var setter = fill.gameObject.AddComponent<ImageFillSetter>();
        setter.Variable = new FloatReference { UseConstant = false, Variable = m_ImagesProgress };
        // Progress counts to 100, not 1.
        setter.Max = new FloatReference(100);
        setter.Image = fill;
        var segment = UiFactory.CreateImage(track.transform, "Working", new Color32(255, 255, 255, 170));
        // Half the track's height of 10, which rounds the ends fully.
        segment.cornerRadius = 5;
        segment.raycastTarget = false;
        var sweep = track.gameObject.AddComponent<StartupProgressSweep>();
        sweep.fill = fill;
        sweep.segment = segment;

        // With a null manager, SplashScreen's Start does nothing.
        canvas.gameObject.AddComponent<SplashScreen>().manager = m_Manager;
    }
}
