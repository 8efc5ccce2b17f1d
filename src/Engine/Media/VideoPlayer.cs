namespace CityWalk.Engine.Media;

/// <summary>
/// Plays a video file or URL into a texture, decoding through the system's ffmpeg. Prepare probes
/// the video off the main thread and reports <see cref="prepareCompleted"/> or
/// <see cref="errorReceived"/> on it; frames are taken at the video's frame rate on the engine
/// clock, so a headless run steps through a video frame by frame. A missing ffmpeg is an error
/// report, never a crash.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    private FfmpegVideoSource? m_Decoder;
    private VideoInfo m_Info;
    private double m_Time;
    private long m_Frame = -1;
    private bool m_Preparing;
    private bool m_PlayWhenPrepared;
    private int m_PrepareGeneration;
    private string m_Url = "";

    /// <summary>A file path, or an http, https or file URL.</summary>
    public string url
    {
        get => m_Url;
        set
        {
            if (m_Url == value)
            {
                return;
            }
            Stop();
            m_Url = value ?? "";
            isPrepared = false;
            m_Preparing = false;
            m_PrepareGeneration++;
        }
    }

    /// <summary>Where frames go besides <see cref="texture"/>; frames are decoded at its size when set.</summary>
    public RenderTexture? targetTexture { get; set; }

    /// <summary>The current frame (RGBA); made when preparation completes.</summary>
    public Texture2D? texture { get; private set; }

    public bool isLooping { get; set; }

    public bool isPrepared { get; private set; }

    public bool isPlaying { get; private set; }

    public bool isPaused => isPrepared && !isPlaying && m_Decoder is not null;

    /// <summary>Index of the frame on show; -1 before the first.</summary>
    public long frame => m_Frame;

    public long frameCount => m_Info.frameCount;

    public double frameRate => m_Info.frameRate;

    /// <summary>Length in seconds.</summary>
    public double length => m_Info.duration;

    /// <summary>Playback position in seconds.</summary>
    public double time => m_Time;

    public int width => m_Info.width;

    public int height => m_Info.height;

    public event Action<VideoPlayer>? prepareCompleted;

    public event Action<VideoPlayer, string>? errorReceived;

    /// <summary>Raised when the video reaches its end (and, when looping, starts again).</summary>
    public event Action<VideoPlayer>? loopPointReached;

    public event Action<VideoPlayer>? started;

    public void Prepare()
    {
        if (isPrepared || m_Preparing)
        {
            return;
        }
        if (!Engine.Ffmpeg.TryFind(out _, out var ffprobe))
        {
            Fail(FfmpegLocator.NotFoundMessage);
            return;
        }
        if (!VideoSource.TryResolve(m_Url, out var source, out var error))
        {
            Fail(error);
            return;
        }
        m_Preparing = true;
        var generation = ++m_PrepareGeneration;
        var queue = Engine.MainThreadQueue;
        Task.Run(() =>
        {
            var ok = FfmpegVideoSource.TryProbe(ffprobe, source, out var info, out var probeError);
            queue.Post(() => OnProbed(generation, ok, info, probeError));
        });
    }

    /// <summary>Plays from the current position; an unprepared player prepares first and plays when ready.</summary>
    public void Play()
    {
        if (!isPrepared)
        {
            m_PlayWhenPrepared = true;
            Prepare();
            return;
        }
        if (isPlaying)
        {
            return;
        }
        if (m_Decoder is null && !StartDecoder())
        {
            return;
        }
        isPlaying = true;
        started?.Invoke(this);
    }

    public void Pause()
    {
        isPlaying = false;
        m_PlayWhenPrepared = false;
    }

    /// <summary>Stops and rewinds; the next Play starts from the first frame.</summary>
    public void Stop()
    {
        isPlaying = false;
        m_PlayWhenPrepared = false;
        m_Decoder?.Dispose();
        m_Decoder = null;
        m_Time = 0;
        m_Frame = -1;
    }

    protected override void Update()
    {
        if (!isPlaying || m_Decoder is null)
        {
            return;
        }
        // ffmpeg takes a moment to start; the clock starts with the first frame so none are skipped.
        if (m_Frame < 0 && !m_Decoder.HasFrames && !m_Decoder.Finished)
        {
            return;
        }
        if (m_Frame >= 0)
        {
            m_Time += Time.deltaTime;
        }
        var wanted = (long)Math.Floor(m_Time * m_Info.frameRate);
        byte[]? shown = null;
        while (m_Frame < wanted && m_Decoder.TryTake(out var next))
        {
            if (shown is not null)
            {
                m_Decoder.Recycle(shown);
            }
            shown = next;
            m_Frame++;
        }
        if (shown is not null)
        {
            texture!.SetPixels(shown);
            if (targetTexture is { } target && target.width == texture.width && target.height == texture.height)
            {
                target.SetPixels(shown);
            }
            m_Decoder.Recycle(shown);
        }
        if (m_Frame < wanted && m_Decoder.Finished && !m_Decoder.HasFrames)
        {
            ReachedEnd();
        }
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy()
    {
        Stop();
        m_PrepareGeneration++;
        texture?.Dispose();
        texture = null;
    }

    private void OnProbed(int generation, bool ok, VideoInfo info, string error)
    {
        if (!this || generation != m_PrepareGeneration)
        {
            return;
        }
        m_Preparing = false;
        if (!ok)
        {
            m_PlayWhenPrepared = false;
            Fail($"Video {m_Url} could not be prepared: {error}");
            return;
        }
        m_Info = info;
        var (w, h) = targetTexture is { } target ? (target.width, target.height) : (info.width, info.height);
        if (texture is null || texture.width != w || texture.height != h)
        {
            texture?.Dispose();
            texture = new Texture2D(w, h) { name = $"video-{System.IO.Path.GetFileNameWithoutExtension(m_Url)}" };
        }
        isPrepared = true;
        prepareCompleted?.Invoke(this);
        if (m_PlayWhenPrepared)
        {
            m_PlayWhenPrepared = false;
            Play();
        }
    }

    private bool StartDecoder()
    {
        if (!Engine.Ffmpeg.TryFind(out var ffmpeg, out _))
        {
            Fail(FfmpegLocator.NotFoundMessage);
            return false;
        }
        if (!VideoSource.TryResolve(m_Url, out var source, out var error))
        {
            Fail(error);
            return false;
        }
        m_Decoder = FfmpegVideoSource.Start(ffmpeg, source, texture!.width, texture.height);
        m_Time = 0;
        m_Frame = -1;
        return true;
    }

    private void ReachedEnd()
    {
        var error = m_Frame < 0 ? m_Decoder?.Error : null;
        if (error is not null)
        {
            Stop();
            Fail($"Video {m_Url} could not be decoded: {error}");
            return;
        }
        if (isLooping)
        {
            m_Decoder?.Dispose();
            m_Decoder = null;
            StartDecoder();
            loopPointReached?.Invoke(this);
            return;
        }
        isPlaying = false;
        m_Decoder?.Dispose();
        m_Decoder = null;
        loopPointReached?.Invoke(this);
    }

    private void Fail(string message)
    {
        Debug.LogError(message);
        errorReceived?.Invoke(this, message);
    }
}
