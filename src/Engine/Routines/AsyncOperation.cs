using System.Runtime.ExceptionServices;

namespace CityWalk.Engine.Routines;

/// <summary>
/// Work that completes in a later frame: scene loads and unloads, web requests. A routine that
/// yields one resumes in the first routine step after it is done (at once when it already is).
/// Completion happens on the main thread; work done elsewhere posts its completion through the
/// engine's main-thread queue.
/// </summary>
public abstract class AsyncOperation : YieldInstruction
{
    private Action<AsyncOperation>? m_Completed;

    public bool isDone { get; private set; }

    /// <summary>0 to 1; exactly 1 once done.</summary>
    public float progress { get; private set; }

    /// <summary>Raised once when the operation completes. A handler added after completion runs at once, so none is missed.</summary>
    public event Action<AsyncOperation> completed
    {
        add
        {
            ArgumentNullException.ThrowIfNull(value);
            if (isDone)
                value(this);
            else
                m_Completed += value;
        }
        remove => m_Completed -= value;
    }

    /// <summary>Reports progress below completion; values are clamped to [0, 1) and never go backwards.</summary>
    protected void ReportProgress(float value)
    {
        if (isDone || float.IsNaN(value))
            return;
        progress = Math.Max(progress, Math.Clamp(value, 0f, 0.99999f));
    }

    /// <summary>
    /// The engine that reports a throwing completion handler (naming it) while the others still
    /// run. Without one, every handler still runs and the first exception is rethrown after them.
    /// </summary>
    internal GameEngine? reportingEngine { get; set; }

    /// <summary>Marks the operation done and raises <see cref="completed"/>: every handler runs, even after one threw.</summary>
    protected void Complete()
    {
        if (isDone)
            throw new InvalidOperationException($"{GetType().Name} was completed twice; call Complete once, when the work has finished.");
        isDone = true;
        progress = 1f;
        var handlers = m_Completed;
        m_Completed = null;
        if (handlers is null)
            return;
        if (handlers.HasSingleTarget && reportingEngine is not { CatchCallbackExceptions: true })
        {
            handlers(this);
            return;
        }
        List<Exception>? failures = null;
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                ((Action<AsyncOperation>)handler)(this);
            }
            catch (Exception e) when (reportingEngine is { CatchCallbackExceptions: true } engine)
            {
                engine.ReportException(e, handler, $"{GetType().Name} completion");
            }
            catch (Exception e)
            {
                (failures ??= new List<Exception>()).Add(e);
            }
        }
        if (failures is [var only])
            ExceptionDispatchInfo.Throw(only);
        if (failures is not null)
            throw new AggregateException($"{failures.Count} completed handlers of {GetType().Name} failed", failures);
    }
}
