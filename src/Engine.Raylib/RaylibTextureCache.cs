/*
 * Keeps one GPU copy per engine texture, keyed by texture id. Get picks a path by type, and both
 * paths go through Lookup, which makes the entry on first use and hooks the texture's Destroyed
 * event. They then compare the entry's size and version with the texture's to reuse, refill or
 * rebuild the copy. Destruction only queues an id; Sweep and Dispose release the copies through
 * Free. Drawing, Sweep and Dispose call raylib, so they need the open window's GL context and its
 * thread.
 */
using CityWalk.Engine.Media;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;
using Texture = CityWalk.Engine.Media.Texture;
using Texture2D = CityWalk.Engine.Media.Texture2D;
using RenderTexture = CityWalk.Engine.Media.RenderTexture;

namespace CityWalk.Engine.Raylib;

/// <summary>
/// GPU copies of the engine's textures, uploaded on first use and refreshed when a texture's
/// version moves. Destroyed or collected textures are freed at the next <see cref="Sweep"/>,
/// on the render thread, because GL objects cannot be freed from elsewhere.
/// </summary>
internal sealed class RaylibTextureCache : IDisposable
{
    /// <summary>
    /// IsTarget decides which of Gpu and Target is in use. A Width of 0 means nothing was loaded
    /// yet, so there is nothing to unload.
    /// </summary>
    private sealed class Entry
    {
        /// <summary>
        /// Weak, so that being cached does not keep a texture alive; Sweep detects the collected
        /// ones.
        /// </summary>
        public required WeakReference<Texture> Source;
        public RlTexture Gpu;
        public RenderTexture2D Target;
        public bool IsTarget;
        public int Version = -1;
        public int Width;
        public int Height;
    }

    private readonly Dictionary<int, Entry> m_Entries = new();
    private readonly List<int> m_Dead = new();
    /// <summary>
    /// Concurrent because Destroyed may be raised on a thread other than the one that runs Sweep.
    /// </summary>
    private readonly System.Collections.Concurrent.ConcurrentQueue<int> m_Destroyed = new();

    /// <summary>
    /// Includes entries whose texture is already destroyed or collected, until Sweep removes them.
    /// </summary>
    public int Count => m_Entries.Count;

    /// <summary>The GPU texture to draw <paramref name="texture"/> with; render targets must be drawn flipped (see <see cref="IsFlipped"/>).</summary>
    public RlTexture Get(Texture texture) => texture switch
    {
        Texture2D t => GetTexture2D(t),
        RenderTexture rt => GetTarget(rt).Texture,
        _ => throw new NotSupportedException($"Textures of type {texture.GetType().Name} cannot be drawn."),
    };

    /// <summary>Render targets hold their rows bottom-up in GL.</summary>
    public static bool IsFlipped(Texture texture) => texture is RenderTexture;

    public unsafe RenderTexture2D GetTarget(RenderTexture rt)
    {
        var entry = Lookup(rt, isTarget: true);
        // A new entry has size 0x0, so its first use lands here as well as a later resize.
        if (entry.Width != rt.width || entry.Height != rt.height || !Raylib_cs.Raylib.IsRenderTextureValid(entry.Target))
        {
            // Making a framebuffer unbinds the one being drawn into (a texture first shown mid-frame); bind it back.
            var active = Rlgl.GetActiveFramebuffer();
            if (entry.Width > 0)
            {
                Raylib_cs.Raylib.UnloadRenderTexture(entry.Target);
            }
            entry.Target = Raylib_cs.Raylib.LoadRenderTexture(rt.width, rt.height);
            if (active != 0)
            {
                Rlgl.EnableFramebuffer(active);
            }
            Raylib_cs.Raylib.SetTextureFilter(entry.Target.Texture, TextureFilter.Bilinear);
            Raylib_cs.Raylib.SetTextureWrap(entry.Target.Texture, TextureWrap.Clamp);
            entry.Width = rt.width;
            entry.Height = rt.height;
            // The new framebuffer has none of the old contents; resetting the version makes the
            // next block upload the CPU pixels again.
            entry.Version = -1;
        }
        if (entry.Version != rt.Version)
        {
            // Recorded even without CPU pixels: what was rendered into the target on the GPU is
            // then left as it is.
            entry.Version = rt.Version;
            if (rt.HasCpuPixels)
            {
                // CPU frames are top row first; the target is sampled bottom-up, so upload flipped.
                var flipped = FlipRows(rt.CpuPixels, rt.width, rt.height);
                Raylib_cs.Raylib.UpdateTexture(entry.Target.Texture, (ReadOnlySpan<byte>)flipped);
            }
        }
        return entry.Target;
    }

    private unsafe RlTexture GetTexture2D(Texture2D texture)
    {
        var entry = Lookup(texture, isTarget: false);
        if (entry.Version == texture.Version && Raylib_cs.Raylib.IsTextureValid(entry.Gpu))
        {
            return entry.Gpu;
        }
        // Same size but new version: the pixels are replaced in place, keeping the GL texture with
        // its filter and wrap settings.
        if (entry.Width == texture.width && entry.Height == texture.height && Raylib_cs.Raylib.IsTextureValid(entry.Gpu))
        {
            Raylib_cs.Raylib.UpdateTexture(entry.Gpu, texture.Pixels);
        }
        else
        {
            if (entry.Width > 0)
            {
                Raylib_cs.Raylib.UnloadTexture(entry.Gpu);
            }
            // Pinned only for the call, which copies the pixels to the GPU. The image borrows
            // managed memory, so it must not be passed to UnloadImage.
            fixed (byte* p = texture.Pixels)
            {
                var image = new Image
                {
                    Data = p,
                    Width = texture.width,
                    Height = texture.height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                entry.Gpu = Raylib_cs.Raylib.LoadTextureFromImage(image);
            }
            Raylib_cs.Raylib.SetTextureFilter(entry.Gpu, TextureFilter.Bilinear);
            Raylib_cs.Raylib.SetTextureWrap(entry.Gpu, TextureWrap.Clamp);
            entry.Width = texture.width;
            entry.Height = texture.height;
        }
        // Set after the upload, so an exception on the way leaves the old version and the next
        // call tries again.
        entry.Version = texture.Version;
        return entry.Gpu;
    }

    private Entry Lookup(Texture texture, bool isTarget)
    {
        if (texture.IsDestroyed)
        {
            throw new ObjectDisposedException(texture.name, "A destroyed texture cannot be drawn.");
        }
        if (!m_Entries.TryGetValue(texture.Id, out var entry))
        {
            entry = new Entry { Source = new WeakReference<Texture>(texture), IsTarget = isTarget };
            m_Entries.Add(texture.Id, entry);
            // Hooked once per entry. The handler makes no GL call; it only queues the id for
            // Sweep.
            texture.Destroyed += t => m_Destroyed.Enqueue(t.Id);
        }
        return entry;
    }

    /// <summary>Frees the GPU copies of destroyed and collected textures.</summary>
    public void Sweep()
    {
        while (m_Destroyed.TryDequeue(out var id))
        {
            Free(id);
        }
        m_Dead.Clear();
        foreach (var (id, entry) in m_Entries)
        {
            if (!entry.Source.TryGetTarget(out _))
            {
                m_Dead.Add(id);
            }
        }
        // Freed after the scan, because Free removes from the dictionary being enumerated above.
        foreach (var id in m_Dead)
        {
            Free(id);
        }
    }

    public void Dispose()
    {
        // The keys are copied first, since Free changes m_Entries during the loop.
        foreach (var id in m_Entries.Keys.ToList())
        {
            Free(id);
        }
    }

    private void Free(int id)
    {
        // Removing the entry first makes a repeated or unknown id harmless: the second call finds
        // nothing and unloads nothing.
        if (!m_Entries.Remove(id, out var entry) || entry.Width == 0)
        {
            return;
        }
        if (entry.IsTarget)
        {
            Raylib_cs.Raylib.UnloadRenderTexture(entry.Target);
        }
        else
        {
            Raylib_cs.Raylib.UnloadTexture(entry.Gpu);
        }
    }

    /// <summary>
    /// Reverses the row order of a 4-byte-per-pixel image into a new array. For 2x3 pixels the
    /// stride is 8, so row 0 goes to byte 16, row 1 stays at 8 and row 2 goes to 0. Input shorter
    /// than width * height * 4 makes Slice throw.
    /// </summary>
    internal static byte[] FlipRows(ReadOnlySpan<byte> rgba, int width, int height)
    {
        var stride = width * 4;
        var flipped = new byte[rgba.Length];
        for (var y = 0; y < height; y++)
        {
            rgba.Slice(y * stride, stride).CopyTo(flipped.AsSpan((height - 1 - y) * stride, stride));
        }
        return flipped;
    }
}
