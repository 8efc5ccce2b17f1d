/*
 * Recomputes the local scale from a stored base on each update, so changes to the shared variable
 * do not accumulate.
 */
using System.Numerics;
using CityWalk.Engine;
using Quillon.Utilities.SOArchitecture.Variables;

namespace Quillon.PlaceablesToolkit.Utilities;

/// <summary>Scales its object to its scale at start times a shared float variable.</summary>
public class ScaleAdjust : Behaviour
{
    public FloatVariable? m_Variable;
    public Vector3 m_IntialScale;

    public void SetVariable(FloatVariable var) => m_Variable = var;

    public void SetValue(float value) => m_Variable?.SetValue(value);

    protected override void Start() => m_IntialScale = transform.localScale;

    protected override void Update()
    {
        // A start scale of 2 with a value of 0.5 gives 1 on each update.
        if (m_Variable is not null)
            transform.localScale = m_IntialScale * m_Variable.Value;
    }
}
