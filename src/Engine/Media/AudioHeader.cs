using System.Buffers.Binary;

namespace CityWalk.Engine.Media;

/// <summary>
/// Reads format, sample rate, channels and length from MP3, Ogg (Vorbis, Opus) and WAV bytes
/// without decoding, so clip lengths are known headless and before playback starts.
/// </summary>
internal static class AudioHeader
{
    private static readonly int[][] s_BitratesV1 =
    [
        [0, 32, 64, 96, 128, 160, 192, 224, 256, 288, 320, 352, 384, 416, 448],
        [0, 32, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 384],
        [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320],
    ];

    private static readonly int[][] s_BitratesV2 =
    [
        [0, 32, 48, 56, 64, 80, 96, 112, 128, 144, 160, 176, 192, 224, 256],
        [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160],
        [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160],
    ];

    public readonly record struct Info(AudioFormat Format, int Frequency, int Channels, long Samples);

    public static bool TryRead(ReadOnlySpan<byte> data, out Info info, out string error)
    {
        if (data.Length >= 12 && data[..4].SequenceEqual("RIFF"u8) && data.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            return TryWav(data, out info, out error);
        }
        if (data.Length >= 4 && data[..4].SequenceEqual("OggS"u8))
        {
            return TryOgg(data, out info, out error);
        }
        return TryMp3(data, out info, out error);
    }

    private static bool TryWav(ReadOnlySpan<byte> data, out Info info, out string error)
    {
        info = default;
        var pos = 12;
        int channels = 0, rate = 0, blockAlign = 0;
        while (pos + 8 <= data.Length)
        {
            var id = data.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 4, 4));
            var body = pos + 8;
            if (id.SequenceEqual("fmt "u8) && body + 16 <= data.Length)
            {
                channels = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 2, 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(body + 4, 4));
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(body + 12, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (channels <= 0 || rate <= 0 || blockAlign <= 0)
                {
                    break;
                }
                // A streamed WAV may claim more data than arrived; count what is there.
                var available = Math.Min(size, (uint)(data.Length - body));
                info = new Info(AudioFormat.Wav, rate, channels, available / blockAlign);
                error = "";
                return true;
            }
            pos = body + (int)Math.Min(size + (size & 1), int.MaxValue - body);
        }
        error = "WAV file without a format and data chunk";
        return false;
    }

    private static bool TryOgg(ReadOnlySpan<byte> data, out Info info, out string error)
    {
        info = default;
        if (data.Length < 28)
        {
            error = "Ogg file too short";
            return false;
        }
        var segments = data[26];
        var packet = 27 + segments;
        int channels, rate;
        long preSkip = 0;
        if (packet + 16 <= data.Length && data[packet] == 1 && data.Slice(packet + 1, 6).SequenceEqual("vorbis"u8))
        {
            channels = data[packet + 11];
            rate = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(packet + 12, 4));
        }
        else if (packet + 19 <= data.Length && data.Slice(packet, 8).SequenceEqual("OpusHead"u8))
        {
            channels = data[packet + 9];
            preSkip = BinaryPrimitives.ReadUInt16LittleEndian(data.Slice(packet + 10, 2));
            rate = 48000; // Opus granule positions always count 48 kHz samples.
        }
        else
        {
            error = "Ogg stream is neither Vorbis nor Opus";
            return false;
        }
        long granule = -1;
        for (var i = data.Length - 27; i >= 0; i--)
        {
            if (data[i] == (byte)'O' && data.Slice(i, 4).SequenceEqual("OggS"u8))
            {
                granule = BinaryPrimitives.ReadInt64LittleEndian(data.Slice(i + 6, 8));
                if (granule >= 0)
                {
                    break;
                }
            }
        }
        if (rate <= 0 || channels <= 0 || granule < 0)
        {
            error = "Ogg stream without a usable header or end position";
            return false;
        }
        info = new Info(AudioFormat.Ogg, rate, channels, Math.Max(0, granule - preSkip));
        error = "";
        return true;
    }

    private static bool TryMp3(ReadOnlySpan<byte> data, out Info info, out string error)
    {
        info = default;
        var pos = 0;
        if (data.Length >= 10 && data[..3].SequenceEqual("ID3"u8))
        {
            var size = (data[6] & 0x7F) << 21 | (data[7] & 0x7F) << 14 | (data[8] & 0x7F) << 7 | (data[9] & 0x7F);
            pos = 10 + size + ((data[5] & 0x10) != 0 ? 10 : 0);
        }
        long samples = 0;
        int frames = 0, rate = 0, channels = 0;
        while (pos + 4 <= data.Length)
        {
            if (!TryFrame(data.Slice(pos, 4), out var length, out var frameSamples, out var frameRate, out var frameChannels))
            {
                if (frames > 0)
                {
                    break; // trailing tags (ID3v1, APE) or garbage after the audio
                }
                pos++;
                if (pos > 64 * 1024)
                {
                    break;
                }
                continue;
            }
            if (frames == 0)
            {
                rate = frameRate;
                channels = frameChannels;
            }
            else if (frameRate != rate)
            {
                break;
            }
            frames++;
            samples += frameSamples;
            pos += length;
        }
        if (frames < 2)
        {
            error = "not an MP3, Ogg or WAV file";
            return false;
        }
        info = new Info(AudioFormat.Mp3, rate, channels, samples);
        error = "";
        return true;
    }

    private static bool TryFrame(ReadOnlySpan<byte> h, out int length, out int samples, out int rate, out int channels)
    {
        length = samples = rate = channels = 0;
        if (h[0] != 0xFF || (h[1] & 0xE0) != 0xE0)
        {
            return false;
        }
        var version = (h[1] >> 3) & 3; // 0: 2.5, 2: 2, 3: 1
        var layer = (h[1] >> 1) & 3;   // 1: III, 2: II, 3: I
        var bitrateIndex = h[2] >> 4;
        var rateIndex = (h[2] >> 2) & 3;
        if (version == 1 || layer == 0 || bitrateIndex is 0 or 15 || rateIndex == 3)
        {
            return false;
        }
        var padding = (h[2] >> 1) & 1;
        var layerRow = 3 - layer; // 0: I, 1: II, 2: III
        var bitrate = (version == 3 ? s_BitratesV1 : s_BitratesV2)[layerRow][bitrateIndex] * 1000;
        int[] rates = version switch { 3 => [44100, 48000, 32000], 2 => [22050, 24000, 16000], _ => [11025, 12000, 8000] };
        rate = rates[rateIndex];
        samples = layerRow switch { 0 => 384, 1 => 1152, _ => version == 3 ? 1152 : 576 };
        length = layerRow == 0 ? (12 * bitrate / rate + padding) * 4 : samples / 8 * bitrate / rate + padding;
        channels = (h[3] >> 6) == 3 ? 1 : 2;
        return length >= 4;
    }
}
