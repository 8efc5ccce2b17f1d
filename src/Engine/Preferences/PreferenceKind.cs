namespace CityWalk.Engine.Preferences;

/// <summary>Kind of a stored value; the numbers are stored in the file and must not change.</summary>
internal enum PreferenceKind
{
    String = 0,
    Int = 1,
    Float = 2,
}
