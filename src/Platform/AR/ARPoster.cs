using System.Numerics;
using System.Security.Cryptography;
using CityWalk.Engine.Media;

namespace CityWalk.Platform.AR;

/// <summary>
/// A picture hung in the simulated world, which image tracking can recognise. Its pose follows the
/// framework's convention for images: local Y points out of the picture, local X is its width,
/// local Z its height (top towards +Z).
/// </summary>
public sealed class ARPoster
{
    public ARPoster(string name, Texture2D picture, float width, Pose pose)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(picture);
        if (!(width > 0))
            throw new ArgumentOutOfRangeException(nameof(width), width, "A poster has a positive width in metres.");
        this.name = name;
        this.picture = picture;
        this.width = width;
        surface = new ARWorldSurface(name, pose.position, pose.rotation, new Vector2(width, width * picture.height / picture.width), Color32.White)
        {
            picture = picture,
        };
        fingerprint = Fingerprint(picture);
    }

    public string name { get; }

    public Texture2D picture { get; }

    /// <summary>Physical width in metres; the height follows the picture's aspect.</summary>
    public float width { get; }

    public float height => surface.size.Y;

    /// <summary>Where the poster hangs; tests and scripts may move it.</summary>
    public Pose pose
    {
        get => surface.pose;
        set
        {
            surface.center = value.position;
            surface.rotation = Quaternion.Normalize(value.rotation);
        }
    }

    /// <summary>The poster as a surface of the world, for rays and for drawing.</summary>
    public ARWorldSurface surface { get; }

    /// <summary>What recognition compares: the picture's content, not its name.</summary>
    public string fingerprint { get; }

    /// <summary>A content hash of a picture's size and pixels; equal pictures give equal fingerprints.</summary>
    public static string Fingerprint(Texture2D picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        Span<byte> size = stackalloc byte[8];
        BitConverter.TryWriteBytes(size, picture.width);
        BitConverter.TryWriteBytes(size[4..], picture.height);
        sha.AppendData(size);
        sha.AppendData(picture.Pixels);
        return Convert.ToHexString(sha.GetHashAndReset());
    }
}
