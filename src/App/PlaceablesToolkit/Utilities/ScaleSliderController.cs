/*
 * Awake subscribes to the placeables manager, and once a placeable is placed it listens to that
 * instance's drag-lock event. Unlocking calls SetScalingInstance, which binds the slider to the
 * instance's scale variable. Locking the current listener unbinds and hides the slider.
 * m_CurrentListener links the two paths and marks whose lock changes count.
 */
using CityWalk.Engine;
using CityWalk.Engine.UI;
using Quillon.PlaceablesToolkit.Managers;
using Quillon.PlaceablesToolkit.SimpleGestures;

namespace Quillon.PlaceablesToolkit.Utilities;

/// <summary>
/// Scales the object being edited with a slider: an object becomes editable when its drag lock is
/// released, only one at a time, and the slider hides again when it is locked.
/// </summary>
public class ScaleSliderController : Behaviour
{
    public const string LOGGING_TAG = "ScaleSliderController";

    public AbstractGestureListener? m_CurrentListener;
    public Slider? m_Slider;
    public IPlaceablesManager? m_Manager;

    public void SetScalingInstance(GameObject instance, float min, float max)
    {
        ArgumentNullException.ThrowIfNull(instance);
        // Locking the previous listener raises its drag-lock event, whose handler from Awake
        // clears m_CurrentListener and hides the slider. This has to come before the new listener
        // is stored and the slider is shown.
        if (m_CurrentListener is { } previous)
        {
            previous.SetRotateLocked(true);
            previous.SetDragLocked(true);
        }
        if (m_Slider is null)
            return;
        // Cleared before the range changes, so the new limits cannot write into the previous
        // object's variable.
        m_Slider.onValueChanged.RemoveAllListeners();
        m_CurrentListener = instance.GetComponentInChildren<AbstractGestureListener>();
        var variable = instance.GetComponentInChildren<ScaleAdjust>()?.m_Variable;
        m_Slider.minValue = min;
        m_Slider.maxValue = max;
        // Set without notifying, so the slider takes over the current scale; without a variable it
        // shows 1.
        m_Slider.SetValueWithoutNotify(variable?.Value ?? 1f);
        if (variable is not null)
            m_Slider.onValueChanged.AddListener(variable.SetValue);
        m_Slider.gameObject.SetActive(true);
    }

    protected override void Awake()
    {
        m_Manager = Engine.Find("ARController")?.GetComponent<AbstractPlaceablesManager>() as IPlaceablesManager;
        if (m_Manager is null)
        {
            Debug.LogWarning("Couldn't find object with tag PlaceablesManager");
            return;
        }
        if (m_Manager is not ARPlaceablesManager manager)
            return;
        // Two steps are needed because the instance is looked up only once OnPlaced is raised.
        manager.OnPlaceableAdded.AddListener(p => p.OnPlaced.AddListener(() =>
        {
            var instance = p.GetInstance();
            if (!instance)
                return;
            SessionLogger.LogInfo(LOGGING_TAG, instance!.name + " registered for scaling");
            var listener = instance.GetComponentInChildren<AbstractGestureListener>();
            // The event carries the unlocked state, the inverse of the lock flag:
            // SetDragLocked(false) arrives here as true.
            listener?.OnDragLockChanged?.AddListener(unlocked =>
            {
                if (unlocked)
                {
                    SetScalingInstance(instance, p.m_MinScale, p.m_MaxScale);
                }
                else if (m_CurrentListener == listener)
                {
                    // Reached only for the current listener, so locking another object leaves the
                    // slider alone.
                    m_CurrentListener = null;
                    m_Slider?.onValueChanged.RemoveAllListeners();
                    m_Slider?.gameObject.SetActive(false);
                }
            });
        }));
    }
}
