namespace CityWalk.Engine.Media;

/// <summary>One clip being played. Advanced once per frame with the engine clock's delta.</summary>
public interface IAudioVoice : IDisposable
{
    AudioClip Clip { get; }

    bool IsPlaying { get; }

    bool Loop { get; set; }

    float Volume { get; set; }

    /// <summary>Playback position in seconds; setting it seeks (clamped to the clip).</summary>
    float Time { get; set; }

    void Play();

    void Pause();

    /// <summary>Stops and rewinds to the start.</summary>
    void Stop();

    /// <summary>Moves playback on by <paramref name="deltaTime"/> seconds of engine time.</summary>
    void Update(float deltaTime);
}
