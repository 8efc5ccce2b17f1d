using System.Numerics;
using CityWalk.Engine;
using CityWalk.Engine.Media;
using CityWalk.Engine.Physics;
using CityWalk.Engine.UI;
using Quillon.PlaceablesToolkit.DataAssets;
using Quillon.PlaceablesToolkit.Managers;
using Quillon.PlaceablesToolkit.SimpleGestures;
using Quillon.PlaceablesToolkit.Utilities;

/// <summary>
/// The AR sandbox: a sample model placed by the strategy of the button pressed ("Tap", "Centre",
/// "Relative", "Poster"), then dragged, turned and scaled; the newest model is the one the slider
/// scales. Its hint line says what the placement waits for.
/// </summary>
public sealed class ArSandbox : Behaviour
{
    public const string TAP = "Tap";
    public const string CENTRE = "Centre";
    public const string RELATIVE = "Relative";
    public const string POSTER = "Poster";

    /// <summary>The poster the image-target strategy places on.</summary>
    public const string POSTER_NAME = "harbour";

    public ARPlaceablesManager? placeables;
    public ScaleSliderController? slider;
    public Text? hint;

    /// <summary>The debug overlay; the sandbox is a debug scene, so it always shows.</summary>
    public GameObject? overlay;

    /// <summary>The sample model every strategy copies.</summary>
    public Prefab model { get; } = new("Sample model", BuildModel);

    public SurfaceMaterial shade { get; } = new("Silhouette", new Color32(255, 255, 255, 110));

    /// <summary>Every placeable started here, newest last.</summary>
    public List<Placeable> placed { get; } = new();

    /// <summary>Starts placing a new sample model by a strategy.</summary>
    public Placeable Place(PlacementStrategy strategy)
    {
        var manager = placeables ?? throw new InvalidOperationException($"{nameof(ArSandbox)} needs {nameof(placeables)}.");
        var p = new Placeable { m_Template = model, m_PlacementStrategy = strategy, m_MinScale = 0.25f, m_MaxScale = 3f };
        switch (strategy)
        {
            case PlacementStrategy.CenterScreen:
                p.m_SilhouetteType = SilhouetteType.Shade;
                p.m_SilhouetteShadeWidth = 0.5f;
                p.m_SilhouetteShadeDepth = 0.5f;
                p.m_SilhouetteMaterial = shade;
                p.m_FaceCameraWhenPlaced = true;
                break;
            case PlacementStrategy.RelativeTransform:
                p.m_PositionZ = 2f;
                p.m_LifecycleTrigger = ARLifecycleState.PlanesFound;
                break;
            case PlacementStrategy.ImageTarget:
                p.m_ReferenceImageName = POSTER_NAME;
                p.m_UpdatePositionToTarget = true;
                p.m_RespectPoseRotation = true;
                break;
        }
        placed.Add(p);
        SetHint(strategy switch
        {
            PlacementStrategy.TapOnPlane => "Tap on a plane to place the model",
            PlacementStrategy.CenterScreen => "Aim at a plane, then tap to confirm",
            PlacementStrategy.RelativeTransform => "The model appears 2 m ahead once planes are found",
            _ => "Look at the harbour poster",
        });
        manager.StartCoroutine(manager.InstantiatePlaceable(p, instance =>
        {
            SetHint("Drag the body to move it, swipe the top to turn it");
            slider?.SetScalingInstance(instance, p.m_MinScale, p.m_MaxScale);
        }));
        return p;
    }

    protected override void Start() => overlay?.SetActive(true);

    private void SetHint(string text)
    {
        if (hint is not null)
            hint.text = text;
    }

    /// <summary>A small statue: a body to drag ("Draggable") with a cap on top to turn it by ("Rotatable").</summary>
    private static void BuildModel(GameObject root)
    {
        var body = root.Engine.CreateGameObject("Body", root.transform);
        body.transform.localPosition = new Vector3(0, 0.15f, 0);
        body.transform.localScale = new Vector3(0.3f, 0.3f, 0.3f);
        body.tag = ARGestureManager.DraggableTag;
        body.AddComponent<MeshRenderer>().mesh = Cube();
        body.GetComponent<MeshRenderer>()!.color = new Color32(230, 90, 40);
        body.AddComponent<BoxCollider>();
        var cap = root.Engine.CreateGameObject("Cap", root.transform);
        cap.transform.localPosition = new Vector3(0, 0.38f, 0);
        cap.transform.localScale = new Vector3(0.18f, 0.16f, 0.18f);
        cap.tag = ARGestureManager.RotatableTag;
        cap.AddComponent<MeshRenderer>().mesh = Cube();
        cap.GetComponent<MeshRenderer>()!.color = new Color32(40, 110, 220);
        cap.AddComponent<BoxCollider>();
        var nose = root.Engine.CreateGameObject("Front", root.transform);
        nose.transform.localPosition = new Vector3(0, 0.18f, -0.17f);
        nose.transform.localScale = new Vector3(0.1f, 0.1f, 0.04f);
        nose.AddComponent<MeshRenderer>().mesh = Cube();
    }

    /// <summary>A unit cube centred on the origin, each face its own shade so turns show.</summary>
    private static Mesh Cube()
    {
        var vertices = new List<Vector3>();
        var colors = new List<Color32>();
        var triangles = new List<int>();
        (Vector3 normal, Vector3 u, Vector3 v, byte shade)[] faces =
        [
            (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, 255), (-Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX, 120),
            (Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, 210), (-Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, 170),
            (Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX, 230), (-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, 150),
        ];
        foreach (var (n, u, v, shade) in faces)
        {
            var start = vertices.Count;
            var c = n * 0.5f;
            vertices.AddRange([c - u / 2 - v / 2, c + u / 2 - v / 2, c + u / 2 + v / 2, c - u / 2 + v / 2]);
            colors.AddRange(Enumerable.Repeat(new Color32(shade, shade, shade), 4));
            triangles.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
        }
        var mesh = new Mesh { name = "Cube" };
        mesh.vertices = [.. vertices];
        mesh.colors = [.. colors];
        mesh.triangles = [.. triangles];
        return mesh;
    }
}
