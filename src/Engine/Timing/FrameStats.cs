using System.Globalization;

namespace CityWalk.Engine.Timing;

/// <summary>
/// How long frames take, split into update (input, behaviours, routines, layout), draw (replaying
/// the frame's draw lists) and present (showing it; the wait for the next frame's turn is kept out),
/// with the frame rate over the last second. The window host feeds it one sample per frame; the
/// panel shows <see cref="Recent"/>, and <see cref="Summary"/> is the run's total.
/// </summary>
public sealed class FrameStats
{
    /// <summary>Frames the recent figures are averaged over.</summary>
    public const int Window = 60;

    private readonly Queue<double> m_Starts = new();
    private readonly FrameSplit[] m_Recent = new FrameSplit[Window];
    private int m_Next;
    private int m_Filled;
    private FrameSplit m_Total;
    private double m_Worst;

    /// <summary>Frames recorded since the start.</summary>
    public long Frames { get; private set; }

    /// <summary>Frames whose start fell within the last second before the latest one.</summary>
    public int FramesPerSecond => m_Starts.Count;

    /// <summary>The mean split over the last <see cref="Window"/> frames, in milliseconds.</summary>
    public FrameSplit Recent
    {
        get
        {
            var sum = default(FrameSplit);
            for (var i = 0; i < m_Filled; i++)
                sum += m_Recent[i];
            return m_Filled == 0 ? sum : sum / m_Filled;
        }
    }

    /// <summary>Records one frame that started at <paramref name="startSeconds"/> (any steady clock).</summary>
    public void Add(double startSeconds, FrameSplit split)
    {
        m_Starts.Enqueue(startSeconds);
        while (m_Starts.Count > 0 && m_Starts.Peek() <= startSeconds - 1.0)
            m_Starts.Dequeue();
        m_Recent[m_Next] = split;
        m_Next = (m_Next + 1) % Window;
        m_Filled = Math.Min(m_Filled + 1, Window);
        m_Total += split;
        m_Worst = Math.Max(m_Worst, split.Busy);
        Frames++;
    }

    /// <summary>One line for the panel: the frame rate and the recent split.</summary>
    public string RecentLine()
    {
        var r = Recent;
        return string.Create(CultureInfo.InvariantCulture,
            $"{FramesPerSecond} fps · {r.Busy:0.0} ms: update {r.Update:0.0}, draw {r.Draw:0.0}, present {r.Present:0.0}");
    }

    /// <summary>The whole run: frames, mean split and the slowest frame.</summary>
    public string Summary()
    {
        if (Frames == 0)
            return "frames: none";
        var mean = m_Total / Frames;
        return string.Create(CultureInfo.InvariantCulture,
            $"frames: {Frames}, last second {FramesPerSecond} fps; per frame {mean.Busy:0.00} ms (update {mean.Update:0.00}, draw {mean.Draw:0.00}, present {mean.Present:0.00}), slowest {m_Worst:0.00} ms");
    }
}
