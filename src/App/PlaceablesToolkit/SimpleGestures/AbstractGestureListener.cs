using System.Globalization;
using CityWalk.Engine;
using CityWalk.Engine.Media;
using CityWalk.Engine.Physics;
using Quillon.PlaceablesToolkit.DataAssets;
using Quillon.PlaceablesToolkit.Utilities;

namespace Quillon.PlaceablesToolkit.SimpleGestures;

/// <summary>
/// What placement and gestures move, turn, lock and scale on a placed object: its transforms, lock
/// flags and their events, frustum-fitting scale and turning towards the camera.
/// </summary>
public abstract class AbstractGestureListener : Behaviour
{
    public const string LOGGING_TAG = "GestureListener";

    public bool m_DragLocked;
    public bool m_RotateLocked;
    public bool m_UnlockByLongPress;
    public bool m_LockByTap;
    public Transform? rotationTransform;
    public Transform? positionTransform;
    public BoxCollider? m_ScalingCollider;
    public BoolEvent? OnRotateLockChanged;
    public BoolEvent? OnRotating;
    public BoolEvent? OnDragLockChanged;
    public BoolEvent? OnDragging;
    public Placeable? PlaceableSettings;
    public bool m_AnchorPaused;

    public abstract void OnPositionAdjust(PoseInfo p);

    public abstract void OnRotationAdjust(float x, float y, float z);

    public abstract void OnRotationAdjust(PoseInfo pi);

    public void SetDragLocked(bool state)
    {
        m_DragLocked = state;
        OnDragLockChanged!.Invoke(!state);
    }

    public void SetRotateLocked(bool state)
    {
        m_RotateLocked = state;
        OnRotateLockChanged!.Invoke(!state);
    }

    /// <summary>For an edit button: inverts both locks and reports the new unlocked states.</summary>
    public void OnToggleEdit()
    {
        m_DragLocked = !m_DragLocked;
        OnDragLockChanged!.Invoke(!m_DragLocked);
        m_RotateLocked = !m_RotateLocked;
        OnRotateLockChanged!.Invoke(!m_RotateLocked);
    }

    public bool IsDragLocked() => m_DragLocked;

    public bool IsRotateLocked() => m_RotateLocked;

    public bool AllowUnlockByLongPress() => m_UnlockByLongPress;

    public bool AllowLockByTap() => m_LockByTap;

    /// <summary>Locks the object for good: no dragging, no turning, no lock changes by touch; no events raised.</summary>
    public void Freeze()
    {
        m_DragLocked = true;
        m_RotateLocked = true;
        m_UnlockByLongPress = false;
        m_LockByTap = false;
    }

    /// <summary>Turns the object about the vertical so its front faces the main camera.</summary>
    public void RotateInstanceToCamera()
    {
        var camera = Camera.Main(Engine);
        var target = rotationTransform ?? transform;
        if (camera is null)
            return;
        var own = target.position;
        var cam = camera.transform.position;
        var look = new System.Numerics.Vector3(cam.X, own.Y, cam.Z) - own;
        if (look.LengthSquared() < 1e-12f)
            return;
        target.rotation = Mathf.LookRotation(look, System.Numerics.Vector3.UnitY);
    }

    /// <summary>
    /// Fits the object's apparent height to a third of the view by setting its scale adjuster's
    /// variable. Passing <see cref="float.MinValue"/> for both bounds (the default) means the
    /// placeable's own bounds, or 1 without a placeable.
    /// </summary>
    public void ScaleInstanceToFrustum(float m_MinScale = float.MinValue, float m_MaxScale = float.MinValue)
    {
        var adjust = GetComponent<ScaleAdjust>();
        var camera = Camera.Main(Engine);
        if (m_ScalingCollider is null || adjust?.m_Variable is null || camera is null)
            return;
        var dist = System.Numerics.Vector3.Distance(m_ScalingCollider.transform.position, camera.transform.position);
        var target = camera.FrustumAtDistance(dist).Y / 3f;
        Log("Frustum size determined at ", target);
        var colliderHeight = m_ScalingCollider.size.Y;
        Log("Scaling collider height is ", colliderHeight);
        var colliderScale = m_ScalingCollider.transform.localScale.Y;
        Log("Scaling collider scale is ", colliderScale);
        var effective = colliderHeight * colliderScale;
        Log("Scaling collider effective height is ", effective);
        var percentage = target / effective;
        Log("Percentage is ", percentage);
        Log("Current value of scale adjuster is ", adjust.m_Variable.Value);
        Log("Current scale is ", colliderScale);
        var newScale = percentage * adjust.m_Variable.Value;
        Log("New scale is ", newScale);
        var scaled = newScale * 20f;
        Log("Scale multiplied by 20 and corrected to ", scaled);
        float clamped;
        if (m_MinScale > float.MinValue || m_MaxScale > float.MinValue)
            clamped = Clamp(scaled, m_MinScale, m_MaxScale);
        else if (PlaceableSettings is not null)
            clamped = Clamp(scaled, PlaceableSettings.m_MinScale, PlaceableSettings.m_MaxScale);
        else
            clamped = 1f;
        SessionLogger.LogInfo(LOGGING_TAG, "scaling " + name + string.Format(CultureInfo.InvariantCulture,
            " to {0} to fit frustum at distance {1}, clamped from {2}", clamped, dist, scaled));
        adjust.m_Variable.SetValue(clamped);
    }

    protected override void Awake()
    {
        OnRotateLockChanged ??= new BoolEvent();
        OnRotating ??= new BoolEvent();
        OnDragLockChanged ??= new BoolEvent();
        OnDragging ??= new BoolEvent();
    }

    /// <summary>Raises values below the minimum to it first, then lowers values above the maximum.</summary>
    private static float Clamp(float value, float min, float max) => MathF.Min(MathF.Max(value, min), max);

    private static void Log(string text, float value) =>
        SessionLogger.LogInfo(LOGGING_TAG, text + value.ToString(CultureInfo.InvariantCulture));
}
