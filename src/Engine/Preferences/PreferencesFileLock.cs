namespace CityWalk.Engine.Preferences;

/// <summary>
/// Exclusive ownership of a preferences file, held through a lock file beside it. The operating
/// system drops the lock when the process dies, so a killed process never leaves the file locked.
/// </summary>
internal sealed class PreferencesFileLock : IDisposable
{
    private readonly FileStream m_Stream;

    private PreferencesFileLock(FileStream stream) => m_Stream = stream;

    public static PreferencesFileLock Acquire(string databasePath)
    {
        try
        {
            return new PreferencesFileLock(new FileStream(databasePath + ".lock", FileMode.OpenOrCreate,
                FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e)
        {
            throw new PreferencesInUseException(databasePath, e);
        }
    }

    public void Dispose() => m_Stream.Dispose();
}
