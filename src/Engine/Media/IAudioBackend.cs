namespace CityWalk.Engine.Media;

/// <summary>Plays clips: raylib's audio device in the window, or silence that keeps time.</summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>False for the silent backend: nothing is heard, but voices advance with the clock.</summary>
    bool IsAudible { get; }

    IAudioVoice CreateVoice(AudioClip clip);
}
