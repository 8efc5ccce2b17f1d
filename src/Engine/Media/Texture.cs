namespace CityWalk.Engine.Media;

/// <summary>
/// Something a renderer can draw from. The CPU side is authoritative for uploads: a backend keeps
/// its GPU copy keyed by the texture and refreshes it whenever <see cref="Version"/> has moved.
/// </summary>
public abstract class Texture : IDisposable
{
    private static int s_NextId;

    protected Texture(int width, int height)
    {
        CheckSize(width, height);
        this.width = width;
        this.height = height;
        Id = Interlocked.Increment(ref s_NextId);
    }

    /// <summary>Process-unique number, stable for the texture's life (handy as a backend key).</summary>
    public int Id { get; }

    public string name { get; set; } = "";

    public int width { get; protected set; }

    public int height { get; protected set; }

    /// <summary>Moves on every change of size or content.</summary>
    public int Version { get; private set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>Raised once when the texture is destroyed, so a backend can free its GPU copy.</summary>
    public event Action<Texture>? Destroyed;

    public void Dispose()
    {
        if (IsDestroyed)
        {
            return;
        }
        IsDestroyed = true;
        OnDestroyed();
        Destroyed?.Invoke(this);
        GC.SuppressFinalize(this);
    }

    protected virtual void OnDestroyed() { }

    protected void MarkChanged()
    {
        if (IsDestroyed)
        {
            throw new ObjectDisposedException(name.Length > 0 ? name : GetType().Name, "The texture was destroyed; create a new one instead of changing it.");
        }
        Version++;
    }

    protected static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || (long)width * height > 1L << 28)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture of {width}x{height} pixels cannot be made; both sides must be positive and the area at most 2^28.");
        }
    }
}
