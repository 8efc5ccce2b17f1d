/*
 * Runs a command-line program on bytes in memory and returns what it writes to standard output.
 * Run is the general path; Mp3 calls it with ffmpeg arguments that include the shared Bitexact
 * flags.
 */
using System.Diagnostics;

namespace CityWalk.ContentPackBuilder.Media;

/// <summary>Runs espeak-ng and ffmpeg with byte input and output, failing with the tool's own message.</summary>
public static class ExternalTool
{
    public static byte[] Run(string tool, IEnumerable<string> arguments, byte[]? input = null)
    {
        // Redirecting the streams requires UseShellExecute to be false.
        var start = new ProcessStartInfo(tool)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // ArgumentList passes each item as one argument, so spaces need no quoting by the caller.
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        Process process;
        try
        {
            process = Process.Start(start) ?? throw new InvalidOperationException($"{tool} did not start");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException(
                $"{tool} is needed to make new or changed media ({e.Message}); install it with apt-get install {(tool == "espeak-ng" ? "espeak-ng" : "ffmpeg")}", e);
        }
        using (process)
        {
            var output = new MemoryStream();
            // Both readers start before the input is written. Otherwise a tool could block on a
            // full output pipe while this code blocks on writing its input.
            var copy = process.StandardOutput.BaseStream.CopyToAsync(output);
            var errors = process.StandardError.ReadToEndAsync();
            if (input != null) process.StandardInput.BaseStream.Write(input);
            // Closing marks the end of input; a tool that reads to the end would otherwise wait
            // forever. It is closed for null input too.
            process.StandardInput.Close();
            // The output is complete only once the copy has reached the end of the stream.
            copy.Wait();
            process.WaitForExit();
            if (process.ExitCode != 0)
                throw new InvalidOperationException($"{tool} failed ({process.ExitCode}): {errors.Result.Trim()}");
            return output.ToArray();
        }
    }

    /// <summary>Flags that keep ffmpeg from writing its version or the time into the output.</summary>
    public static readonly string[] Bitexact = ["-fflags", "+bitexact", "-flags", "+bitexact", "-map_metadata", "-1", "-threads", "1"];

    /// <summary>Encodes WAV bytes as mono MP3.</summary>
    public static byte[] Mp3(byte[] wav, int kbps = 48) =>
        Run("ffmpeg", ["-loglevel", "error", "-f", "wav", "-i", "pipe:0", .. Bitexact, "-flags:a", "+bitexact", "-ac", "1", "-ar", "22050",
            "-c:a", "libmp3lame", "-b:a", kbps + "k", "-f", "mp3", "pipe:1"], wav);
}
