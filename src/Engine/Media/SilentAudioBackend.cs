/*
 * Simulates playback by adding up the seconds passed to Update, with no sound device involved.
 * Each voice holds its own position and playing flag, and its time moves only between Play and the
 * next pause, stop, disposal or end of clip.
 */
namespace CityWalk.Engine.Media;

/// <summary>
/// Audio without a device (CI, headless): nothing is heard, but every voice runs its clock on the
/// engine's time, ends and loops as a real one would.
/// </summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public bool IsAudible => false;

    public IAudioVoice CreateVoice(AudioClip clip) => new SilentVoice(clip ?? throw new ArgumentNullException(nameof(clip)));

    public void Dispose() { }

    private sealed class SilentVoice(AudioClip clip) : IAudioVoice
    {
        private float m_Time;

        public AudioClip Clip { get; } = clip;

        public bool IsPlaying { get; private set; }

        public bool Loop { get; set; }

        public float Volume { get; set; } = 1f;

        public float Time
        {
            get => m_Time;
            set => m_Time = Math.Clamp(value, 0f, Clip.length);
        }

        /// <summary>
        /// Continues from the current position, so it also resumes after Pause. A clip of zero
        /// length does not start, which keeps Update from taking a remainder by zero.
        /// </summary>
        public void Play() => IsPlaying = Clip.length > 0f;

        public void Pause() => IsPlaying = false;

        public void Stop()
        {
            IsPlaying = false;
            m_Time = 0f;
        }

        public void Update(float deltaTime)
        {
            if (!IsPlaying || deltaTime <= 0f)
            {
                return;
            }
            var length = Clip.length;
            m_Time += deltaTime;
            if (m_Time < length)
            {
                return;
            }
            if (Loop)
            {
                // Keeps the overshoot so loops stay in time: a 2 s clip at 1.9 s, advanced by 0.3
                // s, continues at 0.2 s.
                m_Time %= length;
            }
            else
            {
                Stop();
            }
        }

        public void Dispose() => IsPlaying = false;
    }
}
