using System.Numerics;

namespace CityWalk.Engine;

/// <summary>
/// A transform laid out as a rectangle against its parent's rectangle, for UI.
/// </summary>
/// <remarks>
/// Layout is a pure function of this transform's settings and its parent's rect, computed when read:
/// <list type="bullet">
/// <item>size = parent size × (anchorMax − anchorMin) + sizeDelta;</item>
/// <item><see cref="rect"/> is that size placed around the pivot, in local space;</item>
/// <item>the local position of the pivot is the anchor reference point — the point between the
/// anchors picked by the pivot, inside the parent rect — plus <see cref="anchoredPosition"/>.</item>
/// </list>
/// A rect transform whose parent is not a rect transform (a canvas root) lays out against an empty
/// parent rect at its origin, so its rect is simply <see cref="sizeDelta"/> around the pivot: the
/// UI sets the root's sizeDelta to the canvas or screen size. Y grows upwards.
/// </remarks>
public sealed class RectTransform : Transform
{
    public enum Axis
    {
        Horizontal,
        Vertical,
    }

    private float m_LocalZ;

    public Vector2 anchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 anchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Position of the pivot relative to the anchor reference point.</summary>
    public Vector2 anchoredPosition { get; set; }

    /// <summary>Size added to the distance between the anchors.</summary>
    public Vector2 sizeDelta { get; set; } = new(100, 100);

    /// <summary>Offset of the lower-left corner from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var change = value - offsetMin;
            sizeDelta -= change;
            anchoredPosition += change * (Vector2.One - pivot);
        }
    }

    /// <summary>Offset of the upper-right corner from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var change = value - offsetMax;
            sizeDelta += change;
            anchoredPosition += change * pivot;
        }
    }

    /// <summary>The rectangle in local space (the pivot is the origin).</summary>
    public Rect rect
    {
        get
        {
            var size = LaidOutSize(ParentRect());
            return new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    public override Vector3 localPosition
    {
        get
        {
            var point = AnchorReferencePoint(ParentRect()) + anchoredPosition;
            return new Vector3(point.X, point.Y, m_LocalZ);
        }
        set
        {
            anchoredPosition = new Vector2(value.X, value.Y) - AnchorReferencePoint(ParentRect());
            m_LocalZ = value.Z;
        }
    }

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = ParentRect().size;
        var delta = sizeDelta;
        if (axis == Axis.Horizontal)
            delta.X = size - parentSize.X * (anchorMax.X - anchorMin.X);
        else
            delta.Y = size - parentSize.Y * (anchorMax.Y - anchorMin.Y);
        sizeDelta = delta;
    }

    /// <summary>Local corners: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        CheckCorners(corners);
        var r = rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0);
        corners[1] = new Vector3(r.xMin, r.yMax, 0);
        corners[2] = new Vector3(r.xMax, r.yMax, 0);
        corners[3] = new Vector3(r.xMax, r.yMin, 0);
    }

    /// <summary>World corners in the same order as <see cref="GetLocalCorners"/>.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        GetLocalCorners(corners);
        var toWorld = localToWorldMatrix;
        for (var i = 0; i < 4; i++)
            corners[i] = Vector3.Transform(corners[i], toWorld);
    }

    private Rect ParentRect() => parent is RectTransform parentRect ? parentRect.rect : default;

    private Vector2 LaidOutSize(Rect parentRect) => parentRect.size * (anchorMax - anchorMin) + sizeDelta;

    private Vector2 AnchorReferencePoint(Rect parentRect) =>
        parentRect.min + parentRect.size * Vector2.Lerp(anchorMin, anchorMax, pivot);

    private static void CheckCorners(Vector3[] corners)
    {
        ArgumentNullException.ThrowIfNull(corners);
        if (corners.Length < 4)
            throw new ArgumentException("Pass an array of at least 4 corners.", nameof(corners));
    }
}
