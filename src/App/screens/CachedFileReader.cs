using System.Collections;
using CityWalk.Engine.Media;

/// <summary>
/// Reads a cached picture or sound off the main thread, as routines that end with the result or
/// the error text. Downloaded media live as files on the phone, so no request is made.
/// </summary>
public static class CachedFileReader
{
    public static IEnumerator ReadTexture(string path, Action<Texture2D?, string?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        return Read(path, () => Texture2D.FromFile(path), done);
    }

    public static IEnumerator ReadAudioClip(string path, Action<AudioClip?, string?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        return Read(path, () =>
        {
            var data = File.ReadAllBytes(path);
            return AudioClip.TryCreate(Path.GetFileNameWithoutExtension(path), data, out var clip, out var error) ? clip : throw new InvalidDataException(error);
        }, done);
    }

    private static IEnumerator Read<T>(string path, Func<T?> read, Action<T?, string?> done) where T : class
    {
        if (!File.Exists(path))
        {
            done(null, "Cannot find the file " + path);
            yield break;
        }
        var task = Task.Run(read);
        while (!task.IsCompleted)
        {
            yield return null;
        }
        if (task.IsCompletedSuccessfully && task.Result is { } result)
        {
            done(result, null);
        }
        else
        {
            done(null, task.Exception?.InnerException?.Message ?? "The file could not be read");
        }
    }
}
