namespace CityWalk.Engine.Media;

/// <summary>
/// An off-screen colour target with an optional depth buffer. Cameras render into it on the GPU;
/// a video player writes decoded frames into it from the CPU, which a backend uploads when
/// <see cref="Texture.Version"/> moves. Headless, it holds only what was written from the CPU.
/// </summary>
public sealed class RenderTexture : Texture
{
    private byte[]? m_Pixels;

    public RenderTexture(int width, int height, int depth = 24) : base(width, height)
    {
        if (depth is not (0 or 16 or 24 or 32))
        {
            throw new ArgumentOutOfRangeException(nameof(depth), $"Depth buffer of {depth} bits is not supported; use 0, 16, 24 or 32.");
        }
        this.depth = depth;
    }

    /// <summary>Depth-buffer bits (0 for none).</summary>
    public int depth { get; }

    /// <summary>False after <see cref="Release"/> until something renders or writes into it again.</summary>
    public bool IsCreated() => !Released && !IsDestroyed;

    internal bool Released { get; private set; }

    /// <summary>The last CPU-written frame, RGBA top row first; null when nothing was written since creation or release.</summary>
    public ReadOnlySpan<byte> CpuPixels => m_Pixels;

    public bool HasCpuPixels => m_Pixels is not null;

    /// <summary>Writes a whole RGBA frame (width × height × 4 bytes).</summary>
    public void SetPixels(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"Expected {width * height * 4} bytes for {width}x{height} RGBA pixels, got {rgba.Length}.", nameof(rgba));
        }
        m_Pixels ??= new byte[width * height * 4];
        rgba.CopyTo(m_Pixels);
        Released = false;
        MarkChanged();
    }

    /// <summary>Frees the storage; the next render or write creates it again.</summary>
    public void Release()
    {
        m_Pixels = null;
        Released = true;
        MarkChanged();
    }

    /// <summary>Marks the target as rendered into by a GPU pass.</summary>
    public void MarkRendered()
    {
        Released = false;
    }

    /// <summary>A CPU copy of the last written frame, or transparent black when there is none.</summary>
    public Texture2D ToTexture2D()
    {
        var texture = new Texture2D(width, height) { name = name };
        if (m_Pixels is not null)
        {
            texture.SetPixels(m_Pixels);
        }
        return texture;
    }

    protected override void OnDestroyed() => m_Pixels = null;
}
