namespace CityWalk.Engine.Timing;

/// <summary>Where a frame's time went, in milliseconds.</summary>
public readonly record struct FrameSplit(double Update, double Draw, double Present)
{
    /// <summary>The frame's working time (the wait for the next frame's turn is not in it).</summary>
    public double Busy => Update + Draw + Present;

    public static FrameSplit operator +(FrameSplit a, FrameSplit b) => new(a.Update + b.Update, a.Draw + b.Draw, a.Present + b.Present);

    public static FrameSplit operator /(FrameSplit a, double n) => new(a.Update / n, a.Draw / n, a.Present / n);
}
