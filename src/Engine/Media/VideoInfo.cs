namespace CityWalk.Engine.Media;

/// <summary>What probing a video found: picture size, frame rate and length.</summary>
public readonly record struct VideoInfo(int width, int height, double frameRate, double duration)
{
    public long frameCount => (long)Math.Round(duration * frameRate);
}
