using System.Numerics;
using CityWalk.Engine;
using CityWalk.Engine.Media;
using CityWalk.Engine.Physics;
using Quillon.PlaceablesToolkit.Utilities;

namespace Quillon.PlaceablesToolkit.DebugPlane;

/// <summary>In the editor, where no planes are detected: a large floor 1.8 m down that touches land on, and its own object tilted 15 degrees.</summary>
public class EditorDebugger : Behaviour
{
    public SurfaceMaterial? m_TransMat = new("Editor floor", new Color32(120, 200, 140, 90));

    protected override void Awake()
    {
        if (!RuntimeContext.For(Engine).isEditor)
            return;
        var plane = Primitive.CreateQuad(Engine, "EditorMockPlane");
        plane.transform.position += new Vector3(0, -1.8f, 0);
        plane.transform.localScale *= 1000f;
        plane.transform.rotation = Mathf.Euler(90, 0, 0);
        plane.tag = AndroidInifiteMock.DebugPlaneTag;
        if (m_TransMat is not null && plane.GetComponent<MeshRenderer>() is { } renderer)
            m_TransMat.ApplyTo(renderer);
        plane.AddComponent<MeshCollider>();
        transform.Rotate(new Vector3(15, 0, 0));
    }
}
