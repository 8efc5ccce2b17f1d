using CityWalk.Engine.Media;

namespace CityWalk.Engine.Net;

/// <summary>
/// Keeps the body and reads it as an audio clip (MP3, Ogg or WAV) when the transfer succeeded.
/// A body that is not audio makes the request end with a data-processing error.
/// </summary>
public sealed class DownloadHandlerAudioClip : DownloadHandlerBuffer
{
    private readonly string m_Name;

    public DownloadHandlerAudioClip(string name = "") => m_Name = name;

    /// <summary>The clip; null unless the request succeeded.</summary>
    public AudioClip? audioClip { get; private set; }

    protected internal override void Finish(bool succeeded)
    {
        base.Finish(succeeded);
        if (succeeded)
        {
            audioClip = AudioClip.TryCreate(m_Name, data!, out var clip, out var error)
                ? clip
                : throw new InvalidDataException($"Audio clip could not be loaded: {error}.");
        }
    }
}
