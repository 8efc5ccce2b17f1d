/*
 * Computes where each active element of the given canvases lands on the screen, and in the same
 * walk collects hit-test targets and fills the draw list. Run sets up the state of one canvas and
 * calls Visit on its root; Visit gets a frame from Place, a pixel rect from ToScreen, and
 * recurses. Frame and inherited state go down as arguments, so one branch cannot affect its
 * siblings. Canvas, camera and draw counter are fields, so an instance can do only one Run at a
 * time.
 */
using System.Numerics;
using CityWalk.Engine.Media;

namespace CityWalk.Engine.UI;

/// <summary>
/// One walk over every canvas tree, parents before children: size fitters, then the element's rect,
/// then its layout group places the children, then the children. Each UI component is told its
/// screen rect; graphics are collected in draw order for the hit test, and drawn into the list when
/// one is given. Clips (rect masks) and canvas-group alpha and raycast blocking pass down the tree.
/// </summary>
internal sealed class UiLayoutPass
{
    private readonly UiSystem m_System;
    /// <summary>
    /// One reusable list per tree depth, so a child does not overwrite its parent's list and later
    /// passes reuse the storage.
    /// </summary>
    private readonly List<List<UiBehaviour>> m_ComponentLists = new();
    private UiDrawList? m_List;
    private Canvas m_Canvas = null!;
    private Vector2 m_Screen;
    /// <summary>
    /// Set for world-space canvases and read only while m_World is true; values from an earlier
    /// canvas stay here otherwise.
    /// </summary>
    private Matrix4x4 m_WorldMatrix;
    private CameraView m_Camera;
    private bool m_World;
    private int m_Frame;
    /// <summary>
    /// Runs on across canvases within a pass, so graphics on later canvases get higher numbers.
    /// </summary>
    private int m_DrawOrder;

    public UiLayoutPass(UiSystem system) => m_System = system;

    /// <summary>A node's local rect and how its local units map to canvas units (y up): canvas = origin + scale × local.</summary>
    private readonly record struct NodeFrame(Rect localRect, Vector2 origin, Vector2 scale);

    /// <summary>
    /// The clip counts only when clipped is true; until the first mask it merely holds the screen
    /// rect.
    /// </summary>
    private readonly record struct Inherited(float alpha, bool blocksRaycasts, bool interactable, Rect clip, bool clipped);

    public void Run(IReadOnlyList<Canvas> canvases, UiDrawList? list)
    {
        m_List = list;
        m_Screen = m_System.screenSize;
        m_Frame = m_System.Engine.Time.frameCount;
        m_DrawOrder = 0;
        foreach (var canvas in canvases)
        {
            // Cleared before the checks below, so a canvas that is disabled or has no camera keeps
            // no hit targets from an earlier pass.
            canvas.m_Graphics.Clear();
            if (!canvas.isActiveAndEnabled)
                continue;
            m_Canvas = canvas;
            var root = canvas.rectTransform;
            NodeFrame parent;
            if (canvas.renderMode == RenderMode.WorldSpace)
            {
                if ((canvas.worldCamera ?? Camera.Main(m_System.Engine)?.view) is not { } camera)
                    continue;
                m_World = true;
                m_Camera = camera;
                // The negated position in the parent frame cancels the one Place adds, for example
                // -30 + 30, so the root's pivot lands at 0,0.
                m_WorldMatrix = root.localToWorldMatrix;
                // The root's own pose is in the world matrix; lay the tree out in root-local units.
                parent = new NodeFrame(default, -root.anchoredPosition, Vector2.One);
            }
            else
            {
                m_World = false;
                // Must come before Visit, which reads the root's size and scale.
                canvas.FitToScreen(m_Screen);
                parent = new NodeFrame(default, Vector2.Zero, Vector2.One);
            }
            var inherited = new Inherited(1f, true, true, new Rect(0, 0, m_Screen.X, m_Screen.Y), false);
            Visit(root, parent, inherited, 0, isRoot: true);
        }
        m_List = null;
    }

    private void Visit(RectTransform rt, in NodeFrame parent, Inherited inherited, int depth, bool isRoot = false)
    {
        var go = rt.gameObject;
        if (!go.activeInHierarchy)
            return;
        // Depth rises by one per level, so adding a single list is enough.
        if (m_ComponentLists.Count <= depth)
            m_ComponentLists.Add(new List<UiBehaviour>(4));
        var components = m_ComponentLists[depth];
        components.Clear();
        go.CollectOwn(components);

        // Fitters run first because they may change the values Place reads just below.
        foreach (var c in components)
        {
            if (c is ContentSizeFitter { enabled: true } fitter)
                fitter.SetLayout();
            else if (c is AspectRatioFitter { enabled: true } aspect)
                aspect.SetLayout();
        }

        var frame = Place(rt, parent, isRoot, ownScale: !(isRoot && m_World));
        var screenRect = ToScreen(frame);
        var scale = m_World ? ProjectedScale(frame, screenRect) : frame.scale;

        // Groups get a loop of their own ahead of the graphics, so a group also affects graphics
        // on its own object whatever the component order. Alpha 0.5 under 0.5 gives 0.25, or 0.5
        // when parent groups are ignored.
        foreach (var c in components)
        {
            if (c is CanvasGroup { enabled: true } group)
            {
                inherited = group.ignoreParentGroups
                    ? inherited with { alpha = group.alpha, blocksRaycasts = group.blocksRaycasts, interactable = group.interactable }
                    : inherited with
                    {
                        alpha = inherited.alpha * group.alpha,
                        blocksRaycasts = inherited.blocksRaycasts && group.blocksRaycasts,
                        interactable = inherited.interactable && group.interactable,
                    };
            }
        }

        var pushedClip = false;
        foreach (var c in components)
        {
            c.screenRect = screenRect;
            c.screenScale = scale;
            c.laidOutFrame = m_Frame;
            switch (c)
            {
                case Graphic graphic when graphic.isActiveAndEnabled:
                    // The number is used up even when the graphic is not drawn or takes no
                    // raycasts, so the order is the same with and without a draw list.
                    graphic.SetPassState(inherited.alpha, inherited.blocksRaycasts, inherited.clip, inherited.clipped, m_DrawOrder++);
                    if (graphic.raycastTarget)
                        m_Canvas.m_Graphics.Add(graphic);
                    // Skips fully transparent graphics and those wholly outside the clip; a rect
                    // of zero width is exempt from the clip test. Hit targets were collected above
                    // regardless.
                    if (m_List is not null && inherited.alpha > 0 && (!inherited.clipped || inherited.clip.Overlaps(screenRect) || screenRect.width == 0))
                        graphic.Populate(m_List);
                    break;
                case Selectable selectable:
                    selectable.m_GroupsAllowInteraction = inherited.interactable;
                    break;
            }
        }
        // Runs after this element's own graphics, so the mask limits only its children. Just the
        // first enabled mask counts, which keeps one push to one pop.
        foreach (var c in components)
        {
            if (c is RectMask2D { enabled: true } && !pushedClip)
            {
                var clip = inherited.clipped ? Intersect(inherited.clip, screenRect) : screenRect;
                inherited = inherited with { clip = clip, clipped = true };
                m_List?.PushClip(clip.x, clip.y, clip.width, clip.height);
                pushedClip = true;
            }
        }
        // Layout groups need this element's final size and must set the children's rects before
        // the children are visited.
        foreach (var c in components)
            if (c is LayoutGroup { enabled: true } layout)
                layout.SetLayout();

        var childCount = rt.childCount;
        // A child without a rect transform is skipped together with everything below it.
        for (var i = 0; i < childCount; i++)
            if (rt.GetChild(i) is RectTransform child)
                Visit(child, frame, inherited, depth + 1);

        if (pushedClip)
            m_List?.PopClip();
    }

    /// <summary>The same arithmetic as <see cref="RectTransform.rect"/> and its local position, done once per node.</summary>
    private static NodeFrame Place(RectTransform rt, in NodeFrame parent, bool isRoot, bool ownScale)
    {
        var parentRect = isRoot ? default : parent.localRect;
        // In a 200 by 100 parent, a child stretched with inset 10 has a size delta of -20 and
        // comes out at 180 by 80.
        var size = parentRect.size * (rt.anchorMax - rt.anchorMin) + rt.sizeDelta;
        var pivotInParent = parentRect.min + parentRect.size * Vector2.Lerp(rt.anchorMin, rt.anchorMax, rt.pivot) + rt.anchoredPosition;
        // Measured from the pivot, which is the local origin: a centred pivot on 180 by 80 puts
        // the minimum at -90, -40.
        var local = new Rect(-rt.pivot.X * size.X, -rt.pivot.Y * size.Y, size.X, size.Y);
        // A world-space root's scale is already in the world matrix its points are projected with.
        var s = ownScale ? rt.localScale : Vector3.One;
        return new NodeFrame(local, parent.origin + parent.scale * pivotInParent, parent.scale * new Vector2(s.X, s.Y));
    }

    private Rect ToScreen(in NodeFrame frame)
    {
        var a = frame.origin + frame.scale * frame.localRect.min;
        var b = frame.origin + frame.scale * frame.localRect.max;
        // A negative scale swaps the corners, so they are sorted again here.
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        // Flips y: on a screen 1000 high, a top edge at 900 becomes y 100.
        if (!m_World)
            return new Rect(min.X, m_Screen.Y - max.Y, max.X - min.X, max.Y - min.Y);
        // All four corners are projected because a tilted canvas turns the rect into another
        // shape; the result is the box that encloses it.
        var p0 = Project(new Vector2(min.X, min.Y));
        var p1 = Project(new Vector2(max.X, min.Y));
        var p2 = Project(new Vector2(max.X, max.Y));
        var p3 = Project(new Vector2(min.X, max.Y));
        var smin = Vector2.Min(Vector2.Min(p0, p1), Vector2.Min(p2, p3));
        var smax = Vector2.Max(Vector2.Max(p0, p1), Vector2.Max(p2, p3));
        return Rect.MinMaxRect(smin.X, smin.Y, smax.X, smax.Y);
    }

    private Vector2 Project(Vector2 rootLocal)
    {
        var world = Vector3.Transform(new Vector3(rootLocal, 0), m_WorldMatrix);
        var screen = m_Camera.WorldToScreenPoint(world, m_Screen.X, m_Screen.Y);
        return new Vector2(screen.X, screen.Y);
    }

    private static Vector2 ProjectedScale(in NodeFrame frame, Rect screenRect)
    {
        var w = frame.localRect.width;
        var h = frame.localRect.height;
        // 200 units shown across 50 pixels give 0.25. An empty side falls back to 1, avoiding
        // division by zero.
        return new Vector2(w > 0 ? screenRect.width / w : 1f, h > 0 ? screenRect.height / h : 1f);
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        var xMin = MathF.Max(a.xMin, b.xMin);
        var yMin = MathF.Max(a.yMin, b.yMin);
        // Rects that do not meet give a zero size instead of a negative one: 0..10 and 20..30
        // become 20..20.
        var xMax = MathF.Max(xMin, MathF.Min(a.xMax, b.xMax));
        var yMax = MathF.Max(yMin, MathF.Min(a.yMax, b.yMax));
        return Rect.MinMaxRect(xMin, yMin, xMax, yMax);
    }
}
