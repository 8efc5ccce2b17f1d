/*
 * Keeps a tree of nodes that store only their local pose; world values are computed on demand by
 * walking up the parent links, so moving a parent needs no update of its children. World setters
 * convert through the parent and store the local result. Each link has two sides, m_Parent and the
 * parent's m_Children, while a root is listed by its scene, so code that moves a node must keep
 * both sides in step. SetParent does so with checks and pose correction, whereas AddChild and
 * RemoveChild edit only the links.
 */
using System.Numerics;

namespace CityWalk.Engine;

/// <summary>
/// Position, rotation and scale relative to the parent, and the parent/children links of the tree.
/// </summary>
/// <remarks>
/// Axes follow the usual left-handed engine convention: +X right, +Y up, +Z forward. Matrices are
/// System.Numerics row-vector matrices, so a point maps with <c>Vector3.Transform(p, m)</c> and a
/// child's world matrix is <c>local * parent</c>.
/// </remarks>
public class Transform : Component
{
    /// <summary>
    /// List order is sibling order, which GetChild, Find and the sibling index methods rely on.
    /// </summary>
    private readonly List<Transform> m_Children = new();
    private Transform? m_Parent;
    private Vector3 m_LocalPosition;
    private Quaternion m_LocalRotation = Quaternion.Identity;
    private Vector3 m_LocalScale = Vector3.One;

    public Transform? parent
    {
        get => m_Parent;
        set => SetParent(value, worldPositionStays: true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t.m_Parent is not null)
                t = t.m_Parent;
            return t;
        }
    }

    public int childCount => m_Children.Count;

    public Transform GetChild(int index)
    {
        // The cast turns a negative index into a huge unsigned one, so a single comparison rejects
        // both ends of the range.
        if ((uint)index >= (uint)m_Children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"'{name}' has {m_Children.Count} children; use an index below childCount.");
        return m_Children[index];
    }

    public virtual Vector3 localPosition
    {
        get => m_LocalPosition;
        set => m_LocalPosition = value;
    }

    public Quaternion localRotation
    {
        get => m_LocalRotation;
        // Normalizing keeps rounding error from repeated products from building up and distorting
        // the matrix.
        set => m_LocalRotation = Quaternion.Normalize(value);
    }

    public Vector3 localScale
    {
        get => m_LocalScale;
        set => m_LocalScale = value;
    }

    /// <summary>Local rotation as Euler angles in degrees (Z, then X, then Y).</summary>
    public Vector3 localEulerAngles
    {
        get => Mathf.ToEulerAngles(m_LocalRotation);
        set => localRotation = Mathf.Euler(value);
    }

    /// <summary>
    /// With row vectors the leftmost factor applies first: scale, then rotation, then translation.
    /// It reads the localPosition property, not the field, so an override also reaches the world
    /// matrix.
    /// </summary>
    public Matrix4x4 localMatrix =>
        Matrix4x4.CreateScale(m_LocalScale) * Matrix4x4.CreateFromQuaternion(m_LocalRotation) * Matrix4x4.CreateTranslation(localPosition);

    public Matrix4x4 localToWorldMatrix => m_Parent is null ? localMatrix : localMatrix * m_Parent.localToWorldMatrix;

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            // A zero scale on any axis, here or in an ancestor, makes the matrix singular. Setting
            // position on a child goes through its parent's inverse, so that can throw here too.
            if (!Matrix4x4.Invert(localToWorldMatrix, out var inverse))
                throw new InvalidOperationException($"The transform of '{name}' has a zero scale and cannot be inverted; give it a non-zero localScale.");
            return inverse;
        }
    }

    public Vector3 position
    {
        get => localToWorldMatrix.Translation;
        // Under an unrotated root parent at x = 10 with scale 2, setting world x = 14 stores local
        // x = (14 - 10) / 2 = 2.
        set => localPosition = m_Parent is null ? value : m_Parent.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        // Quaternion products apply the right operand first, the reverse of the matrix order, so
        // the local rotation comes before the parent's. The setter cancels the parent's rotation
        // from the left.
        get => m_Parent is null ? m_LocalRotation : m_Parent.rotation * m_LocalRotation;
        set => localRotation = m_Parent is null ? value : Quaternion.Inverse(m_Parent.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => Mathf.ToEulerAngles(rotation);
        set => rotation = Mathf.Euler(value);
    }

    /// <summary>World scale as the product of local scales; exact unless a parent is rotated and scaled unevenly.</summary>
    public Vector3 lossyScale => m_Parent is null ? m_LocalScale : m_Parent.lossyScale * m_LocalScale;

    public Vector3 forward
    {
        get => Vector3.Transform(Vector3.UnitZ, rotation);
        set => rotation = Mathf.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);

    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, localToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, worldToLocalMatrix);

    /// <summary>
    /// Uses rotation alone, so the length is kept whatever the scale.
    /// </summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, rotation);

    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(rotation));

    /// <summary>
    /// Applies scale and rotation but no translation. For an unrotated root at x = 10 with scale 2,
    /// the input (1, 0, 0) gives x = 2 here, 12 from TransformPoint and 1 from TransformDirection.
    /// </summary>
    public Vector3 TransformVector(Vector3 vector) => Vector3.TransformNormal(vector, localToWorldMatrix);

    /// <summary>
    /// By default the offset follows this transform's own axes but is measured in world units,
    /// since TransformDirection ignores scale.
    /// </summary>
    public void Translate(Vector3 translation, bool worldSpace = false) =>
        position += worldSpace ? translation : TransformDirection(translation);

    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var delta = Mathf.Euler(eulerDegrees);
        // A delta on the left is applied after the current rotation and so turns about the world
        // axes; on the right it is applied first and turns about the transform's own axes.
        if (worldSpace)
            rotation = delta * rotation;
        else
            localRotation = m_LocalRotation * delta;
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, Vector3.UnitY);

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var direction = worldPosition - position;
        // A target at this very position gives no direction to face, so the rotation is left as it
        // is.
        if (direction.LengthSquared() > 0)
            rotation = Mathf.LookRotation(direction, worldUp);
    }

    public void SetPositionAndRotation(Vector3 worldPosition, Quaternion worldRotation)
    {
        position = worldPosition;
        rotation = worldRotation;
    }

    /// <summary>
    /// Moves this transform under <paramref name="newParent"/> (null: to the root of its scene).
    /// With <paramref name="worldPositionStays"/> the world pose is kept and the local pose
    /// recomputed; otherwise the local pose is kept. The subtree joins the parent's scene.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        gameObject.ThrowIfDestroyedFor(nameof(SetParent));
        if (newParent is not null)
        {
            newParent.gameObject.ThrowIfDestroyedFor(nameof(SetParent));
            if (newParent.Engine != Engine)
                throw new InvalidOperationException($"'{newParent.name}' belongs to another engine; a transform can only be parented within its own engine.");
            // IsChildOf also counts the node itself. A cycle here would make root and the
            // recursive world getters run without end. The checks all come before the first
            // change, so a refused call leaves the tree untouched.
            if (newParent.IsChildOf(this))
                throw new InvalidOperationException($"Cannot parent '{name}' under '{newParent.name}', which is itself or one of its descendants; pick a parent outside this subtree.");
        }
        // Setting the same parent again changes nothing, so the sibling position is kept too.
        if (ReferenceEquals(newParent, m_Parent))
            return;

        // The world pose is computed through m_Parent, so it must be read before the link changes.
        var worldPosition = position;
        var worldRotation = rotation;
        var worldScale = lossyScale;

        // Leaves the old holder first, while gameObject.scene is still the scene that lists this
        // root.
        if (m_Parent is not null)
            m_Parent.m_Children.Remove(this);
        else
            gameObject.scene.RemoveRoot(gameObject);

        m_Parent = newParent;
        if (newParent is not null)
        {
            newParent.m_Children.Add(this);
            if (!ReferenceEquals(gameObject.scene, newParent.gameObject.scene))
                gameObject.SetSceneRecursive(newParent.gameObject.scene);
        }
        else
        {
            gameObject.scene.AddRoot(gameObject);
        }

        // The setters now convert through the new parent. Scale is divided per axis: world scale 6
        // under a parent of scale 2 becomes local 3.
        if (worldPositionStays)
        {
            rotation = worldRotation;
            var parentScale = newParent?.lossyScale ?? Vector3.One;
            localScale = new Vector3(Divide(worldScale.X, parentScale.X), Divide(worldScale.Y, parentScale.Y), Divide(worldScale.Z, parentScale.Z));
            position = worldPosition;
        }
        // Runs after the links and pose are settled, so an override sees the final state.
        OnParentChanged();
        gameObject.RefreshActiveInHierarchy();
    }

    public bool IsChildOf(Transform ancestor)
    {
        for (var t = this; t is not null; t = t.m_Parent)
            if (ReferenceEquals(t, ancestor))
                return true;
        return false;
    }

    /// <summary>Finds a direct child by name, or a descendant by a path such as "Panel/Title".</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var current = this;
        // Each part takes the first child of that name in sibling order and never backtracks: with
        // two children "A", only the first is searched for "A/B". An empty path looks for a child
        // with an empty name.
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var child in current.m_Children)
            {
                if (child.name == part)
                {
                    next = child;
                    break;
                }
            }
            if (next is null)
                return null;
            current = next;
        }
        return current;
    }

    public int GetSiblingIndex() =>
        m_Parent is not null ? m_Parent.m_Children.IndexOf(this) : gameObject.scene.RootIndexOf(gameObject);

    public void SetSiblingIndex(int index)
    {
        if (m_Parent is null)
        {
            gameObject.scene.MoveRoot(gameObject, index);
            return;
        }
        var siblings = m_Parent.m_Children;
        // Removing first means the index counts the other siblings only: in [A, B, C], moving A to
        // 1 gives [B, A, C]. The clamp turns int.MaxValue into an append.
        siblings.Remove(this);
        siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>
    /// Returns a copy, so a caller can loop over it while children are added or removed.
    /// </summary>
    internal Transform[] ChildrenSnapshot() => m_Children.Count == 0 ? [] : m_Children.ToArray();

    /// <summary>
    /// Does not detach the child from an earlier parent or a scene's root list, so the caller must
    /// have done that.
    /// </summary>
    internal void AddChild(Transform child)
    {
        child.m_Parent = this;
        m_Children.Add(child);
    }

    /// <summary>
    /// Leaves the child with no parent and in no root list; placing it is up to the caller.
    /// </summary>
    internal void RemoveChild(Transform child)
    {
        m_Children.Remove(child);
        child.m_Parent = null;
    }

    /// <summary>Takes over the place of <paramref name="old"/> in the tree (used when a rect transform replaces a plain one).</summary>
    internal void TakeOver(Transform old)
    {
        m_Parent = old.m_Parent;
        m_LocalPosition = old.m_LocalPosition;
        m_LocalRotation = old.m_LocalRotation;
        m_LocalScale = old.m_LocalScale;
        // Replaces the entry in place to keep the sibling index. A root needs no swap, because the
        // scene's root list is handled by game object rather than by transform.
        if (m_Parent is not null)
            m_Parent.m_Children[m_Parent.m_Children.IndexOf(old)] = this;
        foreach (var child in old.m_Children)
        {
            child.m_Parent = this;
            m_Children.Add(child);
        }
        // The children now point here, so the old transform must drop its links or they would be
        // listed under two parents.
        old.m_Children.Clear();
        old.m_Parent = null;
        old.lifecycleState = LifecycleState.Destroyed;
        OnParentChanged();
    }

    /// <summary>
    /// Called at the end of SetParent and TakeOver, but not by AddChild or RemoveChild.
    /// </summary>
    private protected virtual void OnParentChanged() { }

    /// <summary>
    /// No local scale can restore a world scale under a zero parent scale, so the value passes
    /// through instead of becoming infinity or NaN.
    /// </summary>
    private static float Divide(float value, float by) => by == 0 ? value : value / by;
}
