namespace CityWalk.Engine.UI;

/// <summary>Fades, locks or lets clicks through a whole subtree at once.</summary>
public sealed class CanvasGroup : UiBehaviour
{
    private float m_Alpha = 1f;

    /// <summary>Multiplies the alpha of everything below, 0..1.</summary>
    public float alpha
    {
        get => m_Alpha;
        set => m_Alpha = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>False makes every selectable below non-interactable.</summary>
    public bool interactable { get; set; } = true;

    /// <summary>False lets pointer events pass through everything below to what lies behind.</summary>
    public bool blocksRaycasts { get; set; } = true;

    /// <summary>True makes this group ignore the groups above it.</summary>
    public bool ignoreParentGroups { get; set; }
}
