/*
 * Plays clips through raylib's audio device, which TryOpen claims for the whole process with a
 * static flag, so a second backend can open only after that claim is given back. CreateVoice
 * decodes a clip into a voice and keeps it in the backend's list. A playing voice needs repeated
 * Update calls, which refill its stream and notice when it has ended. A voice leaves the list when
 * it is disposed; disposing the backend disposes the remaining voices, closes the device and then
 * releases the claim.
 */
using CityWalk.Engine.Media;
using Raylib_cs;

namespace CityWalk.Engine.Raylib;

/// <summary>
/// Audio through raylib's device: each voice is a music stream decoded from the clip's bytes
/// (MP3, Ogg Vorbis, WAV) and fed once per frame. Open it with <see cref="TryOpen"/>; without a
/// device the host uses <see cref="SilentAudioBackend"/>.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend
{
    /// <summary>
    /// 1 while the device is claimed, 0 otherwise; static because raylib's audio device is global
    /// to the process.
    /// </summary>
    private static int s_Open;
    private readonly List<RaylibVoice> m_Voices = new();

    private RaylibAudioBackend() { }

    public bool IsAudible => true;

    public static bool TryOpen(out RaylibAudioBackend? backend, out string error)
    {
        backend = null;
        // Tests and claims in one atomic step, so of two simultaneous callers only one goes on.
        // The failure paths below set the flag back to 0, or no later attempt could succeed.
        if (Interlocked.CompareExchange(ref s_Open, 1, 0) != 0)
        {
            error = "the audio device is already open in this process";
            return false;
        }
        if (!AudioDeviceLikely())
        {
            Interlocked.Exchange(ref s_Open, 0);
            error = "no audio device";
            return false;
        }
        Raylib_cs.Raylib.InitAudioDevice();
        if (!Raylib_cs.Raylib.IsAudioDeviceReady())
        {
            Interlocked.Exchange(ref s_Open, 0);
            error = "no audio device";
            return false;
        }
        backend = new RaylibAudioBackend();
        error = "";
        return true;
    }

    /// <summary>Whether a sound card or sound server is there; without one the ALSA probe only fills the console with errors.</summary>
    public static bool AudioDeviceLikely()
    {
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        // A set PULSE_SERVER is enough by itself; otherwise a PulseAudio or PipeWire socket must
        // exist in the user's runtime directory.
        var server = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))
            || (runtime is not null && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))));
        // The directory alone is not enough: it must hold a pcm entry. Checking that it exists
        // first keeps the enumeration from throwing.
        return server || (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any());
    }

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var music = Raylib_cs.Raylib.LoadMusicStreamFromMemory(clip.FileExtension, clip.EncodedData.ToArray());
        if (!Raylib_cs.Raylib.IsMusicValid(music))
        {
            throw new InvalidDataException($"Audio clip '{clip.name}' could not be decoded.");
        }
        var voice = new RaylibVoice(this, clip, music);
        m_Voices.Add(voice);
        return voice;
    }

    public void Dispose()
    {
        // Iterates over a copy because each voice removes itself from m_Voices as it is disposed.
        foreach (var voice in m_Voices.ToList())
        {
            voice.Dispose();
        }
        if (Raylib_cs.Raylib.IsAudioDeviceReady())
        {
            Raylib_cs.Raylib.CloseAudioDevice();
        }
        Interlocked.Exchange(ref s_Open, 0);
    }

    private sealed class RaylibVoice(RaylibAudioBackend owner, AudioClip clip, Music music) : IAudioVoice
    {
        private Music m_Music = music;
        private bool m_Disposed;
        private float m_Volume = 1f;
        private bool m_Playing;
        /// <summary>
        /// True from the first play or seek until a stop or the natural end. Started but not
        /// playing means paused.
        /// </summary>
        private bool m_Started;

        public AudioClip Clip { get; } = clip;

        public bool IsPlaying => m_Playing;

        public bool Loop
        {
            get => m_Music.Looping;
            set => m_Music.Looping = value;
        }

        public float Volume
        {
            get => m_Volume;
            set
            {
                m_Volume = Math.Clamp(value, 0f, 1f);
                Raylib_cs.Raylib.SetMusicVolume(m_Music, m_Volume);
            }
        }

        public float Time
        {
            get => m_Started ? Raylib_cs.Raylib.GetMusicTimePlayed(m_Music) : 0f;
            set
            {
                // Keeps the seek a millisecond short of the end: 5 on a 2-second clip becomes
                // 1.999. The inner Max keeps the upper bound at 0 for an empty clip, since Clamp
                // throws when max is below min.
                var t = Math.Clamp(value, 0f, Math.Max(0f, Clip.length - 0.001f));
                if (!m_Started)
                {
                    // Playing and pausing at once leaves a stopped voice paused at the new
                    // position, so Time reports it and the next Play resumes from there.
                    Raylib_cs.Raylib.PlayMusicStream(m_Music);
                    Raylib_cs.Raylib.PauseMusicStream(m_Music);
                    m_Started = true;
                }
                Raylib_cs.Raylib.SeekMusicStream(m_Music, t);
            }
        }

        public void Play()
        {
            if (m_Playing)
            {
                return;
            }
            if (m_Started)
            {
                Raylib_cs.Raylib.ResumeMusicStream(m_Music);
            }
            else
            {
                Raylib_cs.Raylib.PlayMusicStream(m_Music);
                m_Started = true;
            }
            m_Playing = true;
        }

        public void Pause()
        {
            if (m_Playing)
            {
                Raylib_cs.Raylib.PauseMusicStream(m_Music);
                m_Playing = false;
            }
        }

        public void Stop()
        {
            Raylib_cs.Raylib.StopMusicStream(m_Music);
            m_Playing = false;
            m_Started = false;
        }

        public void Update(float deltaTime)
        {
            if (!m_Playing)
            {
                return;
            }
            Raylib_cs.Raylib.UpdateMusicStream(m_Music);
            // raylib stops a non-looping stream by itself when it runs out.
            if (!Raylib_cs.Raylib.IsMusicStreamPlaying(m_Music))
            {
                // Leaves the same state as Stop: Time reads 0 and Play starts the stream anew.
                m_Playing = false;
                m_Started = false;
            }
        }

        public void Dispose()
        {
            if (m_Disposed)
            {
                return;
            }
            m_Disposed = true;
            Raylib_cs.Raylib.UnloadMusicStream(m_Music);
            owner.m_Voices.Remove(this);
        }
    }
}
