using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Threading.Channels;

namespace CityWalk.TestSupport;

/// <summary>
/// The real program (<c>dotnet citywalk.dll ...</c>) in a child process, with its output read line by
/// line as it comes, so a test can wait for a line, send a POSIX signal and check how it ended.
/// </summary>
public sealed class CitywalkProcess : IDisposable
{
    private static readonly TimeSpan s_Patience = TimeSpan.FromMinutes(2);

    private readonly Process m_Process;
    private readonly Channel<string> m_Lines = Channel.CreateUnbounded<string>();
    private readonly List<string> m_Output = [];
    private readonly Task m_OutputRead;
    private readonly Task m_Errors;
    private readonly System.Text.StringBuilder m_ErrorText = new();

    private CitywalkProcess(Process process)
    {
        m_Process = process;
        m_OutputRead = PumpAsync(process.StandardOutput);
        m_Errors = Task.Run(async () =>
        {
            while (await process.StandardError.ReadLineAsync() is { } line)
            {
                lock (m_ErrorText)
                    m_ErrorText.AppendLine(line);
                m_Lines.Writer.TryWrite(line);
            }
        });
    }

    /// <summary>Starts citywalk.dll from the test's output folder, in <paramref name="workingDirectory"/>.</summary>
    public static CitywalkProcess Start(string workingDirectory, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        // A child inherits ignored signals, and the runtime then leaves SIGINT and SIGQUIT ignored, as a
        // background job started from a script ignores them: a test run from such a shell would see
        // Ctrl+C have no effect. The child starts as from a terminal, with both at their default.
        var psi = new ProcessStartInfo("env")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory,
        };
        psi.ArgumentList.Add("--default-signal=INT,QUIT");
        psi.ArgumentList.Add("dotnet");
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "citywalk.dll"));
        foreach (var arg in args)
            psi.ArgumentList.Add(arg);
        foreach (var (key, value) in environment ?? new Dictionary<string, string>())
            psi.Environment[key] = value;
        return new CitywalkProcess(Process.Start(psi)!);
    }

    /// <summary>Every line written to stdout so far.</summary>
    public IReadOnlyList<string> Output
    {
        get
        {
            lock (m_Output)
                return [.. m_Output];
        }
    }

    public string Errors
    {
        get
        {
            lock (m_ErrorText)
                return m_ErrorText.ToString();
        }
    }

    /// <summary>Waits for the first line (of stdout or stderr) that <paramref name="match"/> accepts; fails with the output so far.</summary>
    public async Task<string> WaitForLineAsync(Func<string, bool> match, string what)
    {
        using var timeout = new CancellationTokenSource(s_Patience);
        try
        {
            while (await m_Lines.Reader.WaitToReadAsync(timeout.Token))
            {
                while (m_Lines.Reader.TryRead(out var line))
                {
                    if (match(line))
                        return line;
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
        throw new TimeoutException($"citywalk never printed {what}; output:\n{string.Join('\n', Output)}\nerrors:\n{Errors}");
    }

    /// <summary>Sends <paramref name="signal"/> (SIGINT, SIGTERM, ...) to the child.</summary>
    public void Signal(PosixSignal signal)
    {
        var number = signal switch
        {
            PosixSignal.SIGINT => 2,
            PosixSignal.SIGQUIT => 3,
            PosixSignal.SIGTERM => 15,
            _ => throw new ArgumentOutOfRangeException(nameof(signal), signal, "only SIGINT, SIGQUIT and SIGTERM are sent"),
        };
        if (Kill(m_Process.Id, number) != 0)
            throw new InvalidOperationException($"kill({m_Process.Id}, {number}) failed: errno {Marshal.GetLastPInvokeError()}");
    }

    /// <summary>Waits for the child to end and gives its exit code; a child that does not end is killed and the test fails.</summary>
    public async Task<int> WaitForExitAsync()
    {
        using var timeout = new CancellationTokenSource(s_Patience);
        try
        {
            await m_Process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            m_Process.Kill(entireProcessTree: true);
            throw new TimeoutException($"citywalk did not end; output:\n{string.Join('\n', Output)}\nerrors:\n{Errors}");
        }
        // The process can end before its last lines are read: both streams are read to their end first.
        await Task.WhenAll(m_OutputRead, m_Errors).WaitAsync(s_Patience);
        return m_Process.ExitCode;
    }

    public void Dispose()
    {
        if (!m_Process.HasExited)
            m_Process.Kill(entireProcessTree: true);
        m_Process.Dispose();
    }

    private async Task PumpAsync(StreamReader reader)
    {
        while (await reader.ReadLineAsync() is { } line)
        {
            lock (m_Output)
                m_Output.Add(line);
            m_Lines.Writer.TryWrite(line);
        }
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);
}
