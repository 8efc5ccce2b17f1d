namespace CityWalk.Engine.Media;

/// <summary>
/// A sound in memory: the encoded file (MP3, Ogg or WAV) and what its header says. Decoding is the
/// audio backend's business at playback; headless the clip still knows its length.
/// </summary>
public sealed class AudioClip
{
    private AudioClip(string name, byte[] data, AudioHeader.Info info)
    {
        this.name = name;
        EncodedData = data;
        format = info.Format;
        frequency = info.Frequency;
        channels = info.Channels;
        samples = info.Samples;
    }

    public string name { get; set; }

    public AudioFormat format { get; }

    /// <summary>Sample rate in Hz.</summary>
    public int frequency { get; }

    public int channels { get; }

    /// <summary>Samples per channel.</summary>
    public long samples { get; }

    /// <summary>Length in seconds.</summary>
    public float length => frequency > 0 ? (float)((double)samples / frequency) : 0f;

    /// <summary>The file's bytes, as handed to the backend's decoder.</summary>
    public ReadOnlyMemory<byte> EncodedData { get; }

    /// <summary>Reads a clip from file bytes; a file that is not MP3, Ogg or WAV is an expected failure.</summary>
    public static bool TryCreate(string name, byte[] data, out AudioClip? clip, out string error)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!AudioHeader.TryRead(data, out var info, out error))
        {
            clip = null;
            return false;
        }
        clip = new AudioClip(name ?? "", data, info);
        return true;
    }

    /// <summary>Loads a clip from a file; throws <see cref="InvalidDataException"/> when it is not audio.</summary>
    public static AudioClip FromFile(string path)
    {
        if (!TryCreate(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path), out var clip, out var error))
        {
            throw new InvalidDataException($"Audio file {path} could not be read: {error}.");
        }
        return clip!;
    }

    /// <summary>The file extension raylib's decoders are chosen by.</summary>
    public string FileExtension => format switch
    {
        AudioFormat.Mp3 => ".mp3",
        AudioFormat.Ogg => ".ogg",
        _ => ".wav",
    };
}
