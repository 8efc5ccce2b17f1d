using CityWalk.Engine.Assets;
using Quillon.Utilities.SOArchitecture.Events;

namespace Quillon.PlaceablesToolkit.DataAssets;

/// <summary>The placeables toolkit's settings for the whole application.</summary>
public class PlaceablesGlobalConfig : DataAsset
{
    /// <summary>The key the configuration asset is registered under with the build; nothing reads it at run time.</summary>
    public const string k_ConfigObjectName = "com.quillon.quillonplaceablestoolkit";

    public bool m_UseCoachingOverlay;
    public bool m_UseOcclusion;
    public bool m_DestroyPointCloudWhenTracking;
    public bool m_DestroyPointCloudWhenPlanesFound = true;
    public bool m_AndroidMockInfinite = true;
    public GameEvent? m_OnTrackingFoundEvent;
    public GameEvent? m_OnTrackingLostEvent;
    public GameEvent? m_OnPlanesFoundEvent;
    public GameEvent? m_OnPlanesLostEvent;
    public GameEvent? m_CoachingFailed;
}
