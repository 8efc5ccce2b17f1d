using System.Numerics;
using CityWalk.Engine;
using CityWalk.Engine.Input;

/// <summary>
/// Tells a drag on the panorama from a tap. The first finger on the screen becomes a drag once it has
/// travelled further than <see cref="threshold"/> from where it went down, and from then on turns the
/// view; lifted before that, it was a tap. The view and the tap share one instance and read the same
/// verdict for a frame, whichever of them asks first.
/// </summary>
public sealed class PanoramaDrag
{
    /// <summary>Screen pixels a finger may wander and still tap, as the UI's own drag threshold.</summary>
    public float threshold = 10f;

    /// <summary>Degrees the view turns per pixel dragged.</summary>
    public float degreesPerPixel = 0.15f;

    /// <summary>The view looks at most this far above or below the horizon.</summary>
    public float pitchLimit = 80f;

    /// <summary>Degrees the drags have turned the view to the right of the phone's heading.</summary>
    public float yaw { get; private set; }

    /// <summary>Degrees the drags have raised the view above the horizon, within <see cref="pitchLimit"/>.</summary>
    public float pitch { get; private set; }

    /// <summary>The first finger was lifted this frame without having dragged.</summary>
    public bool tapped { get; private set; }

    private int m_Frame = -1;
    private int? m_Finger;
    private Vector2 m_Press;
    private Vector2 m_Last;
    private bool m_Dragging;

    public void Track(InputState input, int frame)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (frame == m_Frame)
        {
            return;
        }
        m_Frame = frame;
        tapped = false;
        if (input.touchCount == 0)
        {
            m_Finger = null;
            return;
        }
        var touch = input.GetTouch(0);
        if (touch.phase == TouchPhase.Began || m_Finger != touch.fingerId)
        {
            m_Finger = touch.fingerId;
            m_Press = touch.position;
            m_Last = touch.position;
            m_Dragging = false;
        }
        m_Dragging |= Vector2.Distance(m_Press, touch.position) > threshold;
        if (m_Dragging)
        {
            // The picture follows the finger: dragging to the left looks further right, dragging up looks down.
            var moved = touch.position - m_Last;
            yaw = Mathf.Repeat(yaw - moved.X * degreesPerPixel, 360f);
            pitch = Math.Clamp(pitch + moved.Y * degreesPerPixel, -pitchLimit, pitchLimit);
        }
        m_Last = touch.position;
        tapped = touch.phase == TouchPhase.Ended && !m_Dragging;
        if (!touch.isHeld)
        {
            m_Finger = null;
        }
    }
}
