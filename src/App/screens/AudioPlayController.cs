using CityWalk.Engine;
using CityWalk.Engine.Media;
using CityWalk.Engine.UI;

/// <summary>
/// The POI panel's audio player: play/pause, a seek slider (0–100) that follows playback once a
/// second, and a drag on the slider that pauses and resumes to the state before the drag.
/// </summary>
public class AudioPlayController : Behaviour
{
    public Slider? sliderControl;

    public AudioSource? _source;
    public bool userDragging;
    public bool wasPlaying;

    protected override void Start()
    {
        _source = GetComponent<AudioSource>() ?? _source;
        if (sliderControl is null)
        {
            return;
        }
        sliderControl.onValueChanged.AddListener(value =>
        {
            if (userDragging && _source?.clip is { } clip)
            {
                _source.time = value / 100f * clip.length;
            }
        });
        sliderControl.onDragStart.AddListener(OnBeginDrag);
        sliderControl.onDragEnd.AddListener(OnEndDrag);
    }

    public bool isPlaying => _source?.isPlaying == true;

    public void OnPlayPause()
    {
        if (_source is null)
        {
            return;
        }
        if (_source.isPlaying)
        {
            CancelInvoke(UpdateTime);
            _source.Pause();
            return;
        }
        Resume();
        InvokeRepeating(UpdateTime, 1f, 1f);
    }

    // From a pause it carries on where it was; from a stop (or never played) it starts at the seek position.
    private void Resume()
    {
        var at = _source!.time;
        _source.UnPause();
        if (!_source.isPlaying)
        {
            _source.Play();
            _source.time = at;
        }
    }

    public void UpdateTime()
    {
        if (sliderControl is not null && _source?.clip is { length: > 0 } clip)
        {
            sliderControl.normalizedValue = _source.time / clip.length;
        }
    }

    public void OnBeginDrag()
    {
        userDragging = true;
        CancelInvoke(UpdateTime);
        wasPlaying = isPlaying;
        _source?.Pause();
    }

    public void OnEndDrag()
    {
        userDragging = false;
        if (_source?.clip is { } clip && sliderControl is not null)
        {
            _source.time = sliderControl.normalizedValue * clip.length;
        }
        InvokeRepeating(UpdateTime, 1f, 1f);
        if (wasPlaying)
        {
            Resume();
        }
    }

    public void OnStop()
    {
        CancelInvoke(UpdateTime);
        _source?.Stop();
        if (_source is not null)
        {
            _source.time = 0;
        }
        sliderControl?.SetValueWithoutNotify(0);
    }

    public void OnPoiToggle(bool open)
    {
        if (!open)
        {
            OnStop();
        }
    }

    public void OnClick() => Debug.Log((sliderControl?.normalizedValue ?? 0f).ToString(System.Globalization.CultureInfo.InvariantCulture));
}
