/*
 * Turns a video file or URL into equally sized RGBA frames by driving two child processes.
 * TryProbe waits for ffprobe and yields size, rate and duration; Start launches ffmpeg and a
 * reader thread. That thread fills pooled buffers and blocks once the queue is full, while the
 * consumer takes frames with TryTake and returns the buffers through Recycle. Nothing more will
 * come once Finished is true and HasFrames is false. Dispose stops the process and unblocks the
 * reader before freeing what they share.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace CityWalk.Engine.Media;

/// <summary>
/// Decodes a video through the system's ffmpeg: probes it with ffprobe, then reads raw RGBA frames
/// of a chosen size from ffmpeg's output pipe on a background thread into a small queue, which the
/// main thread drains at the video's frame rate. Arguments go to the process as a list, never
/// through a shell, so a file name or URL cannot become a command.
/// </summary>
internal sealed class FfmpegVideoSource : IDisposable
{
    /// <summary>
    /// Bounds both the queue and the spare pool. At 640×360 a frame takes 921,600 bytes, so six
    /// queued ones hold about 5.5 MB.
    /// </summary>
    private const int QueueDepth = 6;

    private readonly string m_Ffmpeg;
    private readonly string m_Source;
    private readonly BlockingCollection<byte[]> m_Frames = new(QueueDepth);
    private readonly ConcurrentBag<byte[]> m_Spare = new();
    private Process? m_Process;
    private Thread? m_Reader;
    private volatile bool m_Finished;
    private volatile string? m_Error;

    private FfmpegVideoSource(string ffmpeg, string source, int width, int height)
    {
        m_Ffmpeg = ffmpeg;
        m_Source = source;
        Width = width;
        Height = height;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The decoder has delivered its last frame (or failed); frames may still be queued.</summary>
    public bool Finished => m_Finished;

    public bool HasFrames => m_Frames.Count > 0;

    /// <summary>Why decoding stopped early, if it did.</summary>
    public string? Error => m_Error;

    /// <summary>
    /// Blocks until ffprobe exits. On false, error holds the reason and info stays default; on
    /// true, error is empty.
    /// </summary>
    public static bool TryProbe(string ffprobe, string source, out VideoInfo info, out string error)
    {
        info = default;
        var psi = new ProcessStartInfo(ffprobe)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Only the first video stream is requested, which is why streams[0] is enough below.
        foreach (var arg in new[] { "-v", "error", "-select_streams", "v:0", "-show_entries", "stream=width,height,avg_frame_rate,r_frame_rate,duration:format=duration", "-of", "json", source })
        {
            psi.ArgumentList.Add(arg);
        }
        string output, stderr;
        int exit;
        try
        {
            using var process = Process.Start(psi)!;
            // Stderr is drained concurrently: reading the pipes one after the other could
            // deadlock, with ffprobe stuck on a full stderr pipe while this thread waits for
            // stdout to end.
            var errTask = process.StandardError.ReadToEndAsync();
            output = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            stderr = errTask.Result;
            exit = process.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            error = $"ffprobe could not be started: {e.Message}";
            return false;
        }
        if (exit != 0)
        {
            error = FirstLine(stderr, $"ffprobe failed with exit code {exit}");
            return false;
        }
        try
        {
            using var doc = JsonDocument.Parse(output);
            var streams = doc.RootElement.TryGetProperty("streams", out var s) ? s : default;
            if (streams.ValueKind != JsonValueKind.Array || streams.GetArrayLength() == 0)
            {
                error = "no video stream";
                return false;
            }
            var stream = streams[0];
            var width = stream.GetProperty("width").GetInt32();
            var height = stream.GetProperty("height").GetInt32();
            // An average of "0/0" parses to 0, so r_frame_rate is used instead.
            var rate = ParseRate(stream, "avg_frame_rate") is > 0 and var avg ? avg : ParseRate(stream, "r_frame_rate");
            var duration = ParseSeconds(stream, "duration");
            if (duration <= 0 && doc.RootElement.TryGetProperty("format", out var format))
            {
                duration = ParseSeconds(format, "duration");
            }
            // Size and rate are mandatory, but an unknown duration passes and is reported as 0.
            if (width <= 0 || height <= 0 || rate <= 0)
            {
                error = "the video stream has no usable size or frame rate";
                return false;
            }
            info = new VideoInfo(width, height, rate, Math.Max(0, duration));
            error = "";
            return true;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            error = $"ffprobe answered something unreadable ({e.Message})";
            return false;
        }
    }

    /// <summary>Starts decoding frames scaled to <paramref name="width"/> × <paramref name="height"/>.</summary>
    public static FfmpegVideoSource Start(string ffmpeg, string source, int width, int height)
    {
        var decoder = new FfmpegVideoSource(ffmpeg, source, width, height);
        decoder.Begin();
        return decoder;
    }

    private void Begin()
    {
        var psi = new ProcessStartInfo(m_Ffmpeg)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = false,
            UseShellExecute = false,
        };
        // Raw video has no frame headers, so frames are told apart only by byte count; the scale
        // filter and rgba format keep that count constant.
        foreach (var arg in new[]
        {
            "-v", "error", "-nostdin", "-i", m_Source, "-an", "-f", "rawvideo", "-pix_fmt", "rgba",
            "-vf", $"scale={Width}:{Height}", "-",
        })
        {
            psi.ArgumentList.Add(arg);
        }
        m_Process = Process.Start(psi)!;
        m_Process.ErrorDataReceived += (_, e) =>
        {
            if (!string.IsNullOrWhiteSpace(e.Data))
            {
                // Keeps the first line only; later ones are still read, so a full stderr pipe
                // cannot stall ffmpeg.
                m_Error ??= e.Data;
            }
        };
        m_Process.BeginErrorReadLine();
        var stdout = m_Process.StandardOutput.BaseStream;
        m_Reader = new Thread(() => ReadFrames(stdout)) { IsBackground = true, Name = "ffmpeg frames" };
        m_Reader.Start();
    }

    private void ReadFrames(Stream stdout)
    {
        var size = Width * Height * 4;
        try
        {
            while (true)
            {
                var frame = m_Spare.TryTake(out var reused) ? reused : new byte[size];
                var filled = 0;
                // A pipe read may return fewer bytes than asked, so reads accumulate until the
                // frame is whole.
                while (filled < size)
                {
                    var n = stdout.Read(frame, filled, size - filled);
                    if (n == 0)
                    {
                        // Zero bytes means ffmpeg closed its output; a partly filled frame is
                        // dropped.
                        return;
                    }
                    filled += n;
                }
                // Blocks while QueueDepth frames wait, which leaves the pipe unread and so holds
                // ffmpeg back.
                m_Frames.Add(frame);
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or InvalidOperationException)
        {
            // Disposal closes the pipe and the queue under the reader; that is the normal way to stop it.
        }
        finally
        {
            // Set after the last Add, whether the stream ended or an exception stopped the loop.
            m_Finished = true;
        }
    }

    /// <summary>Takes the next decoded frame, if one is ready; hand it back with <see cref="Recycle"/>.</summary>
    public bool TryTake(out byte[] frame) => m_Frames.TryTake(out frame!);

    /// <summary>
    /// The caller must not touch the buffer afterwards, since the reader may already be overwriting
    /// it. Buffers beyond the cap are left to the garbage collector.
    /// </summary>
    public void Recycle(byte[] frame)
    {
        if (m_Spare.Count < QueueDepth)
        {
            m_Spare.Add(frame);
        }
    }

    public void Dispose()
    {
        try
        {
            if (m_Process is { HasExited: false })
            {
                // Ending the process closes its side of the pipe, which releases a reader waiting
                // in Read.
                m_Process.Kill(entireProcessTree: true);
            }
        }
        catch (InvalidOperationException)
        {
            // It exited between the check and the kill.
        }
        // Makes a reader blocked in Add throw InvalidOperationException, which ReadFrames catches.
        m_Frames.CompleteAdding();
        while (m_Frames.TryTake(out _))
        {
        }
        // Gives the reader up to two seconds to leave before the process and queue it uses are
        // disposed.
        m_Reader?.Join(2000);
        m_Process?.Dispose();
        m_Frames.Dispose();
    }

    /// <summary>
    /// Rates arrive as fractions: "30000/1001" gives about 29.97. Plain numbers also parse; missing
    /// text or a zero denominator gives 0, meaning unknown.
    /// </summary>
    private static double ParseRate(JsonElement e, string name)
    {
        if (!e.TryGetProperty(name, out var v) || v.GetString() is not { } text)
        {
            return 0;
        }
        var parts = text.Split('/');
        if (parts.Length == 2
            && double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var num)
            && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var den) && den > 0)
        {
            return num / den;
        }
        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var r) ? r : 0;
    }

    /// <summary>
    /// Missing, null or unparsable text such as "N/A" gives 0, which sends TryProbe on to the
    /// container's duration.
    /// </summary>
    private static double ParseSeconds(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.GetString() is { } s
        && double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : 0;

    private static string FirstLine(string text, string fallback)
    {
        var line = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
        return string.IsNullOrEmpty(line) ? fallback : line;
    }
}
