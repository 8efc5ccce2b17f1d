namespace CityWalk.Engine.Animation;

/// <summary>What a tween track drives on its target object.</summary>
public enum TweenProperty
{
    /// <summary>The rect transform's anchored position (x, y).</summary>
    AnchoredPosition,

    LocalScale,

    /// <summary>The canvas group's alpha (x); a group is added when the target has none.</summary>
    Alpha,

    /// <summary>Not tweened: the canvas group's interactable and blocksRaycasts become the target value (x &gt; 0.5) as the state plays.</summary>
    Interactable,
}
