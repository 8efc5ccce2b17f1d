namespace CityWalk.Engine.Preferences;

/// <summary>The preferences file is already open in another store, in this process or another.</summary>
public sealed class PreferencesInUseException : IOException
{
    public PreferencesInUseException(string path, Exception? inner)
        : base($"The preferences file '{path}' is already open in another Preferences instance or process; " +
               "open it once and share that instance.", inner)
    {
        this.path = path;
    }

    public string path { get; }
}
