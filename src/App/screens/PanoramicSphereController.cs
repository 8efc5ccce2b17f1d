using System.Collections;
using CityWalk.Engine;
using CityWalk.Engine.Media;
using CityWalk.Engine.UI;
using Generics.Events;

/// <summary>
/// The panorama view of a found POI: its 360° picture on the inside of the sphere, its audio, and
/// on the first tap the POI marked found, its treasure video played full screen if it has one,
/// then back to the map. A tap is a touch lifted without dragging: a drag turns the view instead.
/// </summary>
public class PanoramicSphereController : Behaviour
{
    public TovoContainer? container;
    public RawImage? videoCanvas;
    public VideoPlayer? cameraPlaneVideoPlayer;
    public GameObject? debugPanel;
    public GameEvent? onPop;

    /// <summary>Tells the tap from a drag that turns the view; a finger that drags does not tap.</summary>
    public PanoramaDrag drag = new();

    /// <summary>The app's services: cached files, and who counts as the test account.</summary>
    public IContentCache? contentCache;
    public TestAccount? testAccount;

    public Routepoi? poi;
    public MeshRenderer? mat;
    public AudioSource? audioSource;
    public Texture2D? t;
    public RenderTexture? rt;
    public bool hasFinished;

    private Action<VideoPlayer>? m_PlayWhenPrepared;
    private Action<VideoPlayer>? m_FinishAtEnd;
    private bool m_Popped;

    protected override void OnEnable() => hasFinished = false;

    protected override void Start() => StartCoroutine(Load());

    private IEnumerator Load()
    {
        var screen = UiSystem.For(Engine).screenSize;
        rt = new RenderTexture((int)screen.Y, (int)screen.X, 24);
        if (videoCanvas is not null)
        {
            videoCanvas.texture = rt;
            videoCanvas.transform.parent?.gameObject.SetActive(false);
        }
        if (cameraPlaneVideoPlayer is not null)
        {
            cameraPlaneVideoPlayer.targetTexture = rt;
            cameraPlaneVideoPlayer.enabled = false;
        }
        debugPanel?.SetActive(testAccount?.Matches(container?.getUser()) == true);

        audioSource = GetComponent<AudioSource>() ?? audioSource;
        mat = GetComponent<MeshRenderer>() ?? mat;
        poi = container?.GetSelectedRoute()?.selectedPoi;
        if (poi is null)
        {
            Debug.LogWarning("No POI selected for the panorama");
            yield break;
        }

        if (contentCache is not null && poi.getVideoLocation(contentCache) is { } video && cameraPlaneVideoPlayer is not null)
        {
            cameraPlaneVideoPlayer.enabled = true;
            cameraPlaneVideoPlayer.url = Path.GetFullPath(video);
            cameraPlaneVideoPlayer.Prepare();
        }
        if (poi.visualAsset?.audio_url is { Length: > 0 } audio)
        {
            StartCoroutine(PlayAudio(audio));
        }
        if (PanoramaPicture(poi) is not { Length: > 0 } picture || contentCache is null)
        {
            yield break;
        }
        yield return CachedFileReader.ReadTexture(contentCache.ToLocalFile(picture), (texture, error) =>
        {
            if (texture is null)
            {
                Debug.LogError(error + ": " + picture);
                return;
            }
            t = texture;
            if (mat is not null)
            {
                mat.texture = texture;
            }
        });
    }

    /// <summary>The first texture's picture; services that send none give the 360° picture as the content file.</summary>
    public static string? PanoramaPicture(Routepoi poi) =>
        poi.visualAsset?.textures.FirstOrDefault()?.url is { Length: > 0 } url ? url : poi.visualAsset?.content_url;

    public IEnumerator PlayAudio(string url)
    {
        if (contentCache is null)
        {
            yield break;
        }
        yield return CachedFileReader.ReadAudioClip(contentCache.ToLocalFile(url), (clip, error) =>
        {
            if (clip is null)
            {
                Debug.LogError(error + " " + url);
            }
            else if (audioSource is not null)
            {
                audioSource.clip = clip;
                audioSource.Play();
            }
        });
    }

    protected override void Update()
    {
        if (hasFinished || !Tapped())
        {
            return;
        }
        hasFinished = true;
        poiFound();
    }

    private bool Tapped()
    {
        drag.Track(Input, Time.frameCount);
        return drag.tapped;
    }

    public void poiFound()
    {
        if (poi is { wasFound: false })
        {
            poi.SetFound(true);
        }
        var player = cameraPlaneVideoPlayer;
        if (player is null || !player.enabled || player.url.Length == 0)
        {
            finishVideo();
            return;
        }
        if (player.isPrepared)
        {
            playVideo(player);
            return;
        }
        m_PlayWhenPrepared = vp =>
        {
            vp.prepareCompleted -= m_PlayWhenPrepared;
            playVideo(vp);
        };
        player.prepareCompleted += m_PlayWhenPrepared;
        player.errorReceived += (_, message) =>
        {
            Debug.LogError(message);
            finishVideo();
        };
    }

    public void playVideo(VideoPlayer vp)
    {
        ArgumentNullException.ThrowIfNull(vp);
        if (audioSource is { isPlaying: true })
        {
            audioSource.Stop();
        }
        m_FinishAtEnd = _ => finishVideo();
        vp.loopPointReached += m_FinishAtEnd;
        vp.Play();
        videoCanvas?.transform.parent?.gameObject.SetActive(true);
    }

    public void finishVideo()
    {
        // A video that fails after it was asked to play ends the view too; the view pops once.
        if (m_Popped)
        {
            return;
        }
        m_Popped = true;
        if (cameraPlaneVideoPlayer is { } player)
        {
            if (m_FinishAtEnd is not null)
            {
                player.loopPointReached -= m_FinishAtEnd;
            }
            player.enabled = false;
        }
        if (t is not null)
        {
            if (mat is not null && mat.texture == t)
            {
                mat.texture = null;
            }
            t.Dispose();
            t = null;
        }
        onPop?.Raise();
    }

    protected override void OnDestroy()
    {
        rt?.Dispose();
        t?.Dispose();
    }
}
