namespace CityWalk.Engine.Media;

/// <summary>
/// Plays one clip on the engine's audio backend. Time is advanced every frame by the engine's
/// delta time, so pausing the engine clock pauses playback and headless runs keep exact time.
/// Disabling the source pauses it; enabling resumes what was playing.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioClip? m_Clip;
    private IAudioVoice? m_Voice;
    private bool m_Loop;
    private float m_Volume = 1f;
    private bool m_ResumeOnEnable;

    public AudioClip? clip
    {
        get => m_Clip;
        set
        {
            if (ReferenceEquals(m_Clip, value))
            {
                return;
            }
            ReleaseVoice();
            m_Clip = value;
        }
    }

    public bool loop
    {
        get => m_Loop;
        set
        {
            m_Loop = value;
            if (m_Voice is not null)
            {
                m_Voice.Loop = value;
            }
        }
    }

    public float volume
    {
        get => m_Volume;
        set
        {
            m_Volume = Math.Clamp(value, 0f, 1f);
            if (m_Voice is not null)
            {
                m_Voice.Volume = m_Volume;
            }
        }
    }

    /// <summary>Play as soon as the source starts (its first frame), once a clip is set.</summary>
    public bool playOnAwake { get; set; }

    public bool isPlaying => m_Voice?.IsPlaying ?? false;

    /// <summary>Playback position in seconds; setting it seeks.</summary>
    public float time
    {
        get => m_Voice?.Time ?? 0f;
        set
        {
            if (m_Clip is not null)
            {
                Voice().Time = value;
            }
        }
    }

    /// <summary>Starts (or restarts after a stop) the clip; without a clip a warning is logged and nothing plays.</summary>
    public void Play()
    {
        if (m_Clip is null)
        {
            Debug.LogWarning($"AudioSource '{name}' has no clip to play");
            return;
        }
        Voice().Play();
    }

    public void Pause() => m_Voice?.Pause();

    public void UnPause()
    {
        if (m_Voice is { IsPlaying: false })
        {
            m_Voice.Play();
        }
    }

    public void Stop() => m_Voice?.Stop();

    protected override void Start()
    {
        if (playOnAwake && m_Clip is not null)
        {
            Play();
        }
    }

    protected override void OnEnable()
    {
        if (m_ResumeOnEnable)
        {
            m_ResumeOnEnable = false;
            m_Voice?.Play();
        }
    }

    protected override void OnDisable()
    {
        m_ResumeOnEnable = m_Voice?.IsPlaying ?? false;
        m_Voice?.Pause();
    }

    protected override void Update() => m_Voice?.Update(Time.deltaTime);

    protected override void OnDestroy() => ReleaseVoice();

    private IAudioVoice Voice()
    {
        if (m_Voice is null)
        {
            m_Voice = Engine.Audio.CreateVoice(m_Clip!);
            m_Voice.Loop = m_Loop;
            m_Voice.Volume = m_Volume;
        }
        return m_Voice;
    }

    private void ReleaseVoice()
    {
        m_Voice?.Dispose();
        m_Voice = null;
    }
}
