namespace CityWalk.Engine.Media;

/// <summary>
/// A picture in memory: RGBA32 pixels, row by row from the top-left corner. Decodes PNG and JPEG
/// and encodes PNG without any window, so loading and capture work the same headless.
/// </summary>
public sealed class Texture2D : Texture
{
    private byte[] m_Pixels;

    /// <summary>A texture of the given size, every pixel transparent black.</summary>
    public Texture2D(int width, int height) : base(width, height)
    {
        m_Pixels = new byte[width * height * 4];
    }

    /// <summary>A texture of the given size filled with one colour.</summary>
    public Texture2D(int width, int height, Color32 fill) : this(width, height)
    {
        Fill(fill);
    }

    /// <summary>Decodes PNG or JPEG bytes; throws <see cref="InvalidDataException"/> when they are neither.</summary>
    public static Texture2D FromBytes(ReadOnlySpan<byte> data)
    {
        if (!ImageCodec.TryDecode(data, out var w, out var h, out var pixels, out var error))
        {
            throw new InvalidDataException($"Image could not be loaded: {error}.");
        }
        var texture = new Texture2D(w, h);
        texture.m_Pixels = pixels;
        return texture;
    }

    public static Texture2D FromFile(string path)
    {
        var texture = FromBytes(File.ReadAllBytes(path));
        texture.name = Path.GetFileNameWithoutExtension(path);
        return texture;
    }

    /// <summary>
    /// Replaces size and content with the decoded image. Bad data (a broken download) is an expected
    /// failure: the texture is left as it was and the answer is false.
    /// </summary>
    public bool LoadImage(ReadOnlySpan<byte> data)
    {
        if (!ImageCodec.TryDecode(data, out var w, out var h, out var pixels, out _))
        {
            return false;
        }
        width = w;
        height = h;
        m_Pixels = pixels;
        MarkChanged();
        return true;
    }

    /// <summary>The pixels, RGBA, top row first. Change them only through the setters so the version moves.</summary>
    public ReadOnlySpan<byte> Pixels => m_Pixels;

    public Color32 GetPixel(int x, int y)
    {
        var i = Index(x, y);
        return new Color32(m_Pixels[i], m_Pixels[i + 1], m_Pixels[i + 2], m_Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color32 c)
    {
        var i = Index(x, y);
        m_Pixels[i] = c.r;
        m_Pixels[i + 1] = c.g;
        m_Pixels[i + 2] = c.b;
        m_Pixels[i + 3] = c.a;
        MarkChanged();
    }

    /// <summary>Copies a whole frame of RGBA pixels (width × height × 4 bytes) in.</summary>
    public void SetPixels(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != m_Pixels.Length)
        {
            throw new ArgumentException($"Expected {m_Pixels.Length} bytes for {width}x{height} RGBA pixels, got {rgba.Length}.", nameof(rgba));
        }
        rgba.CopyTo(m_Pixels);
        MarkChanged();
    }

    public void Fill(Color32 c)
    {
        var span = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(m_Pixels.AsSpan());
        span.Fill(BitConverter.IsLittleEndian
            ? (uint)(c.r | c.g << 8 | c.b << 16 | c.a << 24)
            : (uint)(c.a | c.b << 8 | c.g << 16 | c.r << 24));
        MarkChanged();
    }

    /// <summary>Changes the size; the content becomes transparent black.</summary>
    public void Reinitialize(int newWidth, int newHeight)
    {
        CheckSize(newWidth, newHeight);
        width = newWidth;
        height = newHeight;
        m_Pixels = new byte[newWidth * newHeight * 4];
        MarkChanged();
    }

    public byte[] EncodeToPNG() => ImageCodec.EncodePng(width, height, m_Pixels);

    protected override void OnDestroyed() => m_Pixels = [];

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height)
        {
            throw new ArgumentOutOfRangeException(x < 0 || x >= width ? nameof(x) : nameof(y), $"Pixel ({x}, {y}) is outside the {width}x{height} texture.");
        }
        return (y * width + x) * 4;
    }
}
