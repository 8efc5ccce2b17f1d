/*
 * Holds a tree of objects as init-only data, each node nesting its children; the defaults describe
 * an active, unrotated object of unit scale at the zero position, with no components or children.
 */
using System.Numerics;

namespace Quillon.NetworkingToolkit.SceneManagement;

/// <summary>One described object: name, active flag, local pose, components and children.</summary>
public sealed class SceneObjectDescription
{
    public string name { get; init; } = "GameObject";
    public bool active { get; init; } = true;
    public Vector3 position { get; init; }
    public Quaternion rotation { get; init; } = Quaternion.Identity;
    public Vector3 scale { get; init; } = Vector3.One;
    public IReadOnlyList<SceneComponentDescription> components { get; init; } = [];
    public IReadOnlyList<SceneObjectDescription> children { get; init; } = [];
}
