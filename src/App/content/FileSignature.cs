using System.Text;

/// <summary>
/// Tells whether a downloaded file's first bytes are what its name says it is. Only what the bytes
/// positively show counts: a web page, a JSON document or a file of another known media type
/// under the name of a picture, a sound, a video or a bundle is a mismatch; bytes that match no
/// known signature are given the benefit of the doubt.
/// </summary>
public static class FileSignature
{
    private const int HeadLength = 512;

    private static readonly Dictionary<string, string[]> s_Expected = new(StringComparer.OrdinalIgnoreCase)
    {
        [".png"] = ["PNG"], [".jpg"] = ["JPEG"], [".jpeg"] = ["JPEG"], [".gif"] = ["GIF"], [".webp"] = ["WebP"], [".bmp"] = ["BMP"],
        [".mp3"] = ["MP3"], [".ogg"] = ["Ogg"], [".oga"] = ["Ogg"], [".wav"] = ["WAV"], [".m4a"] = ["MP4"], [".aac"] = ["AAC"],
        [".mp4"] = ["MP4"], [".m4v"] = ["MP4"], [".mov"] = ["MP4"], [".webm"] = ["WebM"], [".ogv"] = ["Ogg"],
        [".zip"] = ["zip"], [".bundle"] = ["zip"], [".glb"] = ["glTF"],
    };

    /// <summary>
    /// Why the file at <paramref name="path"/> is not what its extension says ("an HTML page, not a
    /// PNG picture"), or null when it is, when the extension names no media type, or when the bytes
    /// are not recognised.
    /// </summary>
    public static string? Mismatch(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!s_Expected.TryGetValue(Path.GetExtension(path), out var expected))
        {
            return null;
        }
        byte[] head;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            head = new byte[Math.Min(HeadLength, stream.Length)];
            stream.ReadExactly(head);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        var found = Identify(head);
        return found is null || expected.Contains(found)
            ? null
            : $"the file holds {Describe(found)}, not what its name {Path.GetFileName(path)} says";
    }

    /// <summary>The type the bytes show ("PNG", "HTML", "JSON", …), or null when none is recognised.</summary>
    public static string? Identify(ReadOnlySpan<byte> head)
    {
        if (head.StartsWith((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A])) return "PNG";
        if (head.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF])) return "JPEG";
        if (head.StartsWith("GIF87a"u8) || head.StartsWith("GIF89a"u8)) return "GIF";
        if (head.StartsWith("BM"u8) && head.Length >= 14) return "BMP";
        if (head.Length >= 12 && head.StartsWith("RIFF"u8))
        {
            if (head[8..12].SequenceEqual("WEBP"u8)) return "WebP";
            if (head[8..12].SequenceEqual("WAVE"u8)) return "WAV";
        }
        if (head.StartsWith("OggS"u8)) return "Ogg";
        if (head.StartsWith("ID3"u8) || (head.Length >= 2 && head[0] == 0xFF && (head[1] & 0xE0) == 0xE0 && (head[1] & 0x06) != 0)) return "MP3";
        if (head.Length >= 2 && head[0] == 0xFF && (head[1] & 0xF6) == 0xF0) return "AAC";
        if (head.Length >= 8 && head[4..8].SequenceEqual("ftyp"u8)) return "MP4";
        if (head.StartsWith((ReadOnlySpan<byte>)[0x1A, 0x45, 0xDF, 0xA3])) return "WebM";
        if (head.StartsWith((ReadOnlySpan<byte>)[0x50, 0x4B, 0x03, 0x04]) || head.StartsWith((ReadOnlySpan<byte>)[0x50, 0x4B, 0x05, 0x06])) return "zip";
        if (head.StartsWith("glTF"u8)) return "glTF";
        if (head.StartsWith("%PDF"u8)) return "PDF";
        return IdentifyText(head);
    }

    private static string? IdentifyText(ReadOnlySpan<byte> head)
    {
        var text = Encoding.UTF8.GetString(head.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? head[3..] : head).TrimStart();
        if (text.StartsWith("<!doctype html", StringComparison.OrdinalIgnoreCase)
            || text.StartsWith("<html", StringComparison.OrdinalIgnoreCase)
            || text.StartsWith("<head", StringComparison.OrdinalIgnoreCase)
            || text.StartsWith("<body", StringComparison.OrdinalIgnoreCase))
        {
            return "HTML";
        }
        if (text.StartsWith("<?xml", StringComparison.Ordinal))
        {
            return "XML";
        }
        if (text.StartsWith('{') && text.TrimEnd().Length > 1 && (text[1..].TrimStart().StartsWith('"') || text[1..].TrimStart().StartsWith('}')))
        {
            return "JSON";
        }
        return null;
    }

    private static string Describe(string type) => type switch
    {
        "HTML" => "an HTML page",
        "XML" => "an XML document",
        "JSON" => "a JSON document",
        _ => $"a {type} file",
    };
}
