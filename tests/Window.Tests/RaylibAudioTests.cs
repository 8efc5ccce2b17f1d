/*
 * Plays an MP3 and an Ogg file on the machine's audio device and checks the clock, seeking and
 * stopping. One backend serves both files, each with its own voice, and the test runs in real
 * time.
 */
using CityWalk.Engine.Media;
using CityWalk.Engine.Raylib;

namespace CityWalk.Window.Tests;

[Collection(WindowCollection.Name)]
public sealed class RaylibAudioTests
{
    private static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", name);

    [AudioDeviceFact]
    public void Mp3AndOggPlayOnTheDeviceAndKeepTime()
    {
        Assert.True(RaylibAudioBackend.TryOpen(out var backend, out var error), error);
        using (backend)
        {
            foreach (var file in new[] { "tone.mp3", "tone.ogg" })
            {
                using var voice = backend!.CreateVoice(AudioClip.FromFile(Fixture(file)));
                voice.Play();
                var watch = System.Diagnostics.Stopwatch.StartNew();
                // Leaves after five seconds even if the clock stands still; the range check below
                // then fails instead of the test hanging.
                while (voice.Time < 0.2f && watch.Elapsed.TotalSeconds < 5)
                {
                    voice.Update(1f / 60f);
                    Thread.Sleep(5);
                }
                Assert.True(voice.IsPlaying, $"{file} stopped early");
                Assert.InRange(voice.Time, 0.2f, 2f);
                voice.Time = 1.0f;
                // Not compared for equality, because the voice is still playing while its time is
                // read.
                Assert.InRange(voice.Time, 0.95f, 1.2f);
                voice.Stop();
                Assert.False(voice.IsPlaying);
            }
        }
    }
}
