using CityWalk.Engine.Raylib;

namespace CityWalk.Window.Tests;

/// <summary>Runs only where a sound card or sound server exists; CI has neither and covers the silent backend instead.</summary>
public sealed class AudioDeviceFactAttribute : FactAttribute
{
    public AudioDeviceFactAttribute()
    {
        if (!RaylibAudioBackend.AudioDeviceLikely())
        {
            Skip = "no audio device on this machine";
        }
    }
}
