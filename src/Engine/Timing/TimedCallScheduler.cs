namespace CityWalk.Engine.Timing;

/// <summary>
/// Runs Invoke and InvokeRepeating calls on scaled time. A call never runs in the frame that
/// scheduled it; a repeating call runs at most once per frame and keeps its phase (the next due
/// time is counted from the previous due time, not from when it ran). Calls keep running while
/// their behaviour is disabled and end when it is destroyed.
/// </summary>
internal sealed class TimedCallScheduler(GameEngine engine)
{
    private const double Epsilon = 1e-7;

    private readonly List<TimedCall> m_Calls = new();
    private TimedCall[] m_Snapshot = [];

    public int count => m_Calls.Count;

    public void Add(TimedCall call)
    {
        call.dueTime = engine.Time.timeAsDouble + call.delay;
        call.earliestFrame = engine.Time.frameCount + 1;
        m_Calls.Add(call);
    }

    public void Cancel(Behaviour owner, string? methodName, Action? method)
    {
        for (var i = m_Calls.Count - 1; i >= 0; i--)
        {
            var call = m_Calls[i];
            if (!ReferenceEquals(call.owner, owner))
                continue;
            if (methodName is not null && call.methodName != methodName)
                continue;
            if (method is not null && !call.method.Equals(method))
                continue;
            call.cancelled = true;
            m_Calls.RemoveAt(i);
        }
    }

    public bool IsPending(Behaviour owner, string? methodName)
    {
        foreach (var call in m_Calls)
            if (ReferenceEquals(call.owner, owner) && (methodName is null || call.methodName == methodName))
                return true;
        return false;
    }

    public void RunDue()
    {
        var count = m_Calls.Count;
        if (count == 0)
            return;
        if (m_Snapshot.Length < count)
            m_Snapshot = new TimedCall[Math.Max(count, m_Snapshot.Length * 2)];
        m_Calls.CopyTo(m_Snapshot);
        var now = engine.Time.timeAsDouble;
        var frame = engine.Time.frameCount;
        for (var i = 0; i < count; i++)
        {
            var call = m_Snapshot[i];
            m_Snapshot[i] = null!;
            if (call.cancelled || frame < call.earliestFrame || now + Epsilon < call.dueTime)
                continue;
            if (call.repeatRate > 0)
            {
                call.dueTime += call.repeatRate;
                call.earliestFrame = frame + 1;
            }
            else
            {
                call.cancelled = true;
                m_Calls.Remove(call);
            }
            try
            {
                call.method();
            }
            catch (Exception e) when (engine.CatchCallbackExceptions)
            {
                engine.ReportException(e, call.owner, call.methodName);
            }
        }
    }
}
