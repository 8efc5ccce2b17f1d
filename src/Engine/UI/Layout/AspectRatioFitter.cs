using System.Numerics;

namespace CityWalk.Engine.UI;

/// <summary>Keeps its rect at a width-to-height ratio (a photo, a video), by one side or against the parent.</summary>
public sealed class AspectRatioFitter : UiBehaviour
{
    public enum AspectMode
    {
        None,
        WidthControlsHeight,
        HeightControlsWidth,

        /// <summary>As large as fits inside the parent, centred.</summary>
        FitInParent,

        /// <summary>As small as covers the parent, centred.</summary>
        EnvelopeParent,
    }

    private float m_AspectRatio = 1f;

    public AspectMode aspectMode { get; set; }

    /// <summary>Width divided by height.</summary>
    public float aspectRatio
    {
        get => m_AspectRatio;
        set => m_AspectRatio = Math.Clamp(value, 0.001f, 1000f);
    }

    public void SetLayout()
    {
        var rt = rectTransform;
        switch (aspectMode)
        {
            case AspectMode.WidthControlsHeight:
                rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, rt.rect.width / m_AspectRatio);
                break;
            case AspectMode.HeightControlsWidth:
                rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, rt.rect.height * m_AspectRatio);
                break;
            case AspectMode.FitInParent:
            case AspectMode.EnvelopeParent:
                if (rt.parent is not RectTransform parent)
                    return;
                var parentSize = parent.rect.size;
                var size = new Vector2(parentSize.X, parentSize.X / m_AspectRatio);
                var tooTall = size.Y > parentSize.Y;
                if (tooTall == (aspectMode == AspectMode.FitInParent))
                    size = new Vector2(parentSize.Y * m_AspectRatio, parentSize.Y);
                rt.anchorMin = Vector2.Zero;
                rt.anchorMax = Vector2.One;
                rt.anchoredPosition = Vector2.Zero;
                rt.sizeDelta = size - parentSize;
                break;
        }
    }
}
