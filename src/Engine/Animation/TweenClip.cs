using System.Numerics;

namespace CityWalk.Engine.Animation;

/// <summary>A set of tracks played together over <see cref="duration"/> seconds (0: the end values at once).</summary>
public sealed class TweenClip
{
    public TweenClip(float duration, bool loop = false)
    {
        if (!(duration >= 0) || float.IsInfinity(duration))
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A clip lasts 0 or more seconds.");
        this.duration = duration;
        this.loop = loop;
    }

    public float duration { get; }

    public bool loop { get; }

    public List<TweenTrack> tracks { get; } = new();

    public TweenClip Add(TweenTrack track)
    {
        tracks.Add(track);
        return this;
    }

    public TweenClip AnchoredPosition(Vector2 from, Vector2 to, Ease ease = Ease.Linear, string path = "", bool fromCurrent = false) =>
        Add(new TweenTrack(path, TweenProperty.AnchoredPosition, new Vector3(from, 0), new Vector3(to, 0), ease, fromCurrent));

    public TweenClip LocalScale(Vector3 from, Vector3 to, Ease ease = Ease.Linear, string path = "", bool fromCurrent = false) =>
        Add(new TweenTrack(path, TweenProperty.LocalScale, from, to, ease, fromCurrent));

    public TweenClip Alpha(float from, float to, Ease ease = Ease.Linear, string path = "", bool fromCurrent = false) =>
        Add(new TweenTrack(path, TweenProperty.Alpha, new Vector3(from, 0, 0), new Vector3(to, 0, 0), ease, fromCurrent));

    public TweenClip Interactable(bool value, string path = "") =>
        Add(new TweenTrack(path, TweenProperty.Interactable, Vector3.Zero, new Vector3(value ? 1 : 0, 0, 0)));

    /// <summary>How far into the clip <paramref name="seconds"/> is, 0..1 (looping clips wrap).</summary>
    public float Normalize(double seconds)
    {
        if (duration <= 0)
            return 1f;
        if (loop)
            return (float)(seconds % duration / duration);
        // A frame count that should land on the end lands there despite float steps.
        return seconds >= duration - 1e-5 ? 1f : (float)Math.Clamp(seconds / duration, 0, 1);
    }
}
