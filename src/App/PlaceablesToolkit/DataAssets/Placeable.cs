using CityWalk.Engine;
using CityWalk.Engine.Assets;
using CityWalk.Engine.Events;
using CityWalk.Engine.Media;
using Quillon.PlaceablesToolkit.Managers;

namespace Quillon.PlaceablesToolkit.DataAssets;

/// <summary>One object to put into the AR scene: what to copy, how to find its pose, and how to show, anchor, scale and turn it.</summary>
public class Placeable : DataAsset
{
    public PlacementStrategy m_PlacementStrategy = PlacementStrategy.TapOnPlane;
    public SilhouetteType m_SilhouetteType = SilhouetteType.Template;
    public Prefab? m_Template;
    public Prefab? m_Silhouette;
    public float m_SilhouetteShadeWidth;
    public float m_SilhouetteShadeDepth;
    public SurfaceMaterial? m_SilhouetteMaterial;
    public bool m_Anchor = true;
    public bool m_ReferenceRuntimeImage;
    public string? m_ReferenceImageName;
    public Texture2D? m_ReferenceImageTexture;
    public float m_TargetWidth = 1;
    public bool m_UpdatePositionToTarget;
    public bool m_RespectPoseRotation;
    public ARLifecycleState m_LifecycleTrigger = ARLifecycleState.Scanning;
    public OrientationType m_OrientationType = OrientationType.Ground;
    public float m_PositionX;
    public float m_PositionY;
    public float m_PositionZ;
    public float m_RotationX;
    public float m_RotationY;
    public float m_RotationZ;
    public bool m_ScaleToFrustumWhenPlaced;
    public float m_MinScale = 0.1f;
    public float m_MaxScale = 5;
    public bool m_FaceCameraWhenPlaced;
    public bool m_IsPlaced;
    public GameObject? m_Instance;
    public EngineEvent OnPlaced = new();

    public bool IsPlaced() => m_IsPlaced;

    public GameObject? GetInstance() => m_Instance;

    public Prefab? GetSilhouetteTemplate() => m_Silhouette;

    public void SetPlaced(GameObject instance)
    {
        m_Instance = instance;
        m_IsPlaced = true;
        OnPlaced.Invoke();
    }

    /// <summary>Forgets every listener of <see cref="OnPlaced"/> and clears the placed flag; the last instance is kept.</summary>
    public void SetNotPlaced()
    {
        OnPlaced.RemoveAllListeners();
        m_IsPlaced = false;
    }

    /// <summary>A copy of the settings, not placed, with no instance and an event of its own.</summary>
    public Placeable Copy()
    {
        var copy = (Placeable)MemberwiseClone();
        copy.m_IsPlaced = false;
        copy.m_Instance = null;
        copy.OnPlaced = new EngineEvent();
        return copy;
    }

    public override string ToString() => m_Template?.name ?? name;
}
