using System.Runtime.InteropServices;
using CityWalk.Engine.Raylib;

namespace CityWalk.Commands;

/// <summary>
/// Ctrl+C (SIGINT), SIGTERM and SIGQUIT, taken from the runtime's default of ending the process at
/// once: a run asks <see cref="Requested"/> (or awaits <see cref="Stopped"/>) and ends on its own
/// path, so the services are stopped and the stores closed. A second signal while the first is
/// being handled ends the process the default way.
/// </summary>
public sealed class StopSignals : IDisposable
{
    private readonly PosixSignalRegistration[] m_Registrations;
    private readonly TaskCompletionSource<PosixSignal> m_Stopped = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private readonly Action<PosixSignal>? m_OnFirstSignal;

    public StopSignals() : this(null)
    {
    }

    /// <summary>
    /// <paramref name="onFirstSignal"/> runs where the runtime delivers the signal, not on a
    /// continuation queued to the thread pool: a pool kept busy by the app's work must not hold
    /// back the stop.
    /// </summary>
    private StopSignals(Action<PosixSignal>? onFirstSignal)
    {
        m_OnFirstSignal = onFirstSignal;
        m_Registrations = [.. new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGQUIT }.Select(s => PosixSignalRegistration.Create(s, OnSignal))];
    }

    public bool Requested => m_Stopped.Task.IsCompleted;

    /// <summary>The stop signals of a window's run: the first one says so and closes the window after its frame.</summary>
    public static StopSignals ClosingWindow(WindowHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return new StopSignals(signal =>
        {
            Console.WriteLine($"{signal}: closing the window");
            host.RequestClose();
        });
    }

    /// <summary>Completes with the first signal received.</summary>
    public Task<PosixSignal> Stopped => m_Stopped.Task;

    public void Dispose()
    {
        foreach (var registration in m_Registrations)
        {
            registration.Dispose();
        }
    }

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = m_Stopped.TrySetResult(context.Signal);
        if (context.Cancel)
        {
            m_OnFirstSignal?.Invoke(context.Signal);
        }
    }
}
