/// <summary>What a drop-down lists; it does not change how the drop-down behaves.</summary>
public enum DropdownType
{
    Themes = 0,
    RetailerCategories = 1,
}
