using CityWalk.Engine;
using CityWalk.Engine.Events;

namespace Generics.Variables;

/// <summary>
/// Shows a shared variable as the fill of a UI image (a progress bar): the fill is the variable's
/// place between <see cref="Min"/> and <see cref="Max"/>, clamped to 0..1; <see cref="m_OnValueChanged"/>
/// runs once in each frame in which the value changed.
/// </summary>
public class ImageFillSetter : Behaviour
{
    public EngineEvent m_OnValueChanged = new();

    public FloatReference Variable = new();

    public FloatReference Min = new();

    public FloatReference Max = new(1);

    public CityWalk.Engine.UI.Image? Image;

    public float lastKnownVal;

    protected override void Awake() => lastKnownVal = Variable.Value;

    protected override void Update()
    {
        var value = Variable.Value;
        if (value != lastKnownVal)
        {
            lastKnownVal = value;
            m_OnValueChanged.Invoke();
        }
        if (Image is not null)
            Image.fillAmount = Mathf.InverseLerp(Min.Value, Max.Value, value);
    }
}
