using System.Numerics;
using CityWalk.Engine;
using CityWalk.Engine.Media;
using CityWalk.Engine.Physics;
using CityWalk.Engine.Scenes;
using Quillon.PlaceablesToolkit.Utilities;

namespace Quillon.PlaceablesToolkit.DebugPlane;

/// <summary>
/// An unbounded floor for touches beyond the detected planes: one large flat quad tagged
/// "DebugPlane", made on first use and afterwards only moved.
/// </summary>
public class AndroidInifiteMock : Behaviour
{
    public const string LOGGING_TAG = "InfiniteMock";

    /// <summary>The tag the gesture manager looks for among physics hits.</summary>
    public const string DebugPlaneTag = "DebugPlane";

    public SurfaceMaterial? m_TransMat = new("Transparent", new Color32(255, 255, 255, 0));
    public SurfaceMaterial? m_Debugmat = new("Debug plane", new Color32(80, 200, 255, 60));
    public SurfaceMaterial? m_PlaneMat;
    public GameObject? instance;

    protected override void Awake() =>
        m_PlaneMat = RuntimeContext.For(Engine).isEditor ? m_Debugmat : m_TransMat;

    public void MockPlaneAt(Vector3 position, Scene scene)
    {
        if (!instance)
        {
            SessionLogger.LogInfo(LOGGING_TAG, "mocking infinite plane");
            instance = Primitive.CreateQuad(Engine, "AndroidMockPlane");
            instance.transform.localScale *= 1000f;
            instance.transform.rotation = Mathf.Euler(90, 0, 0);
            instance.tag = DebugPlaneTag;
            if (m_PlaneMat is not null && instance.GetComponent<MeshRenderer>() is { } renderer)
                m_PlaneMat.ApplyTo(renderer);
            instance.AddComponent<MeshCollider>();
            Engine.SceneManager.MoveGameObjectToScene(instance, scene);
        }
        instance!.transform.position = position;
    }
}
