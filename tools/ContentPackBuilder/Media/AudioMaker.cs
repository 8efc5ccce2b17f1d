/*
 * Produces the pack's sounds as MP3 bytes. Narration gets a WAV from espeak-ng, while Bells,
 * Fanfare and Water each describe a signal as a function of time in seconds. Synth samples that
 * function, Wav adds the header, and ExternalTool.Mp3 encodes the result, so both routes need
 * external programs or helpers to finish.
 */
namespace CityWalk.ContentPackBuilder.Media;

/// <summary>Narration spoken by espeak-ng, and chimes and ambience synthesised here; all encoded as MP3.</summary>
public static class AudioMaker
{
    private const int SampleRate = 22050;

    /// <summary>
    /// Voice, text hash and length identify a clip; the speed and pitch set in Narration are not
    /// part of the key.
    /// </summary>
    public static string NarrationKey(string text, string voice) => $"narration:v1:{voice}:{Canvas2D.Seed(text):x16}:{text.Length}";

    public static byte[] Narration(string text, string voice)
    {
        var wav = ExternalTool.Run("espeak-ng", ["-v", voice, "-s", "150", "-p", "45", "--stdout", text]);
        return ExternalTool.Mp3(wav);
    }

    /// <summary>Church-bell chimes: a few strokes of decaying inharmonic partials.</summary>
    public static byte[] Bells(int strokes, double pitch) => ExternalTool.Mp3(Wav(Synth(strokes * 1.6 + 2.5, t =>
    {
        // Strokes start 1.6 s apart and sum while they ring. Three strokes last 7.3 s, leaving the
        // last one 4.1 s to die away.
        var value = 0.0;
        for (var s = 0; s < strokes; s++)
        {
            var local = t - s * 1.6;
            if (local < 0) continue;
            var note = pitch * (s % 2 == 0 ? 1.0 : 0.84);
            foreach (var (ratio, gain, decay) in new[] { (0.5, 0.35, 1.2), (1.0, 0.5, 0.9), (1.19, 0.3, 0.7), (1.5, 0.22, 0.5), (2.0, 0.18, 0.4), (2.74, 0.1, 0.25) })
                value += gain * Math.Exp(-local / decay) * Math.Sin(2 * Math.PI * note * ratio * local);
        }
        return value * 0.45;
    })));

    /// <summary>A rising three-note fanfare, the found sound of a treasure.</summary>
    public static byte[] Fanfare() => ExternalTool.Mp3(Wav(Synth(2.2, t =>
    {
        var notes = new[] { 523.25, 659.25, 783.99, 1046.5 };
        var value = 0.0;
        for (var i = 0; i < notes.Length; i++)
        {
            var local = t - i * 0.22;
            if (local < 0) continue;
            // The envelope rises to full within 25 ms to avoid a click; the fourth and last note,
            // starting at 0.66 s, decays more slowly.
            var envelope = Math.Min(1, local * 40) * Math.Exp(-local / (i == notes.Length - 1 ? 0.9 : 0.35));
            value += envelope * (Math.Sin(2 * Math.PI * notes[i] * local) + 0.3 * Math.Sin(4 * Math.PI * notes[i] * local));
        }
        return value * 0.3;
    })));

    /// <summary>Water lapping: noise shaped by slow swells, seeded so it is the same every build.</summary>
    public static byte[] Water(double seconds, ulong seed)
    {
        var random = new Pcg32(seed);
        var low = 0.0;
        return ExternalTool.Mp3(Wav(Synth(seconds, t =>
        {
            // A low-pass filter that carries its state between calls, so Synth must call the
            // signal once per sample, in order.
            low += (random.Range(-1, 1) - low) * 0.04;
            var swell = 0.55 + 0.45 * Math.Sin(2 * Math.PI * t / 3.1) * Math.Sin(2 * Math.PI * t / 7.3);
            // Fades in and out over half a second at each end.
            var fade = Math.Min(1, Math.Min(t, seconds - t) * 2);
            return low * swell * fade * 2.2;
        })));
    }

    private static short[] Synth(double seconds, Func<double, double> signal)
    {
        var samples = new short[(int)(seconds * SampleRate)];
        // Clamping before the cast makes loud peaks clip instead of wrapping round.
        for (var i = 0; i < samples.Length; i++)
            samples[i] = (short)Math.Clamp(signal(i / (double)SampleRate) * 32767, -32768, 32767);
        return samples;
    }

    /// <summary>16-bit mono PCM WAV.</summary>
    public static byte[] Wav(short[] samples)
    {
        using var stream = new MemoryStream();
        using var writer = new BinaryWriter(stream);
        writer.Write("RIFF"u8);
        // The RIFF size leaves out its first 8 bytes: 36 of header plus two per sample, so 3
        // samples give 42.
        writer.Write(36 + samples.Length * 2);
        writer.Write("WAVEfmt "u8);
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)1);
        writer.Write(SampleRate);
        writer.Write(SampleRate * 2);
        writer.Write((short)2);
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write(samples.Length * 2);
        foreach (var s in samples) writer.Write(s);
        writer.Flush();
        return stream.ToArray();
    }
}
