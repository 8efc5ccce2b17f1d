namespace CityWalk.Engine.UI;

public enum ImageType
{
    /// <summary>The whole rectangle.</summary>
    Simple,

    /// <summary>Only <see cref="Image.fillAmount"/> of it, cut by <see cref="Image.fillMethod"/>: progress bars and dials.</summary>
    Filled,
}
