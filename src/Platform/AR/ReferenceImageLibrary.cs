using System.Numerics;
using CityWalk.Engine.Media;

namespace CityWalk.Platform.AR;

/// <summary>The pictures a tracked-image component recognises; an authored library is filled once, when the scene is built.</summary>
public class ReferenceImageLibrary
{
    private readonly List<ReferenceImage> m_Images = new();

    public int count => m_Images.Count;

    public ReferenceImage this[int index] => m_Images[index];

    public IReadOnlyList<ReferenceImage> images => m_Images;

    /// <summary>Adds a picture under a name, with its physical width in metres (the height follows its aspect).</summary>
    public ReferenceImage Add(string name, Texture2D picture, float width)
    {
        ArgumentNullException.ThrowIfNull(picture);
        return Add(name, ARPoster.Fingerprint(picture), new Vector2(width, width * picture.height / Math.Max(1, picture.width)));
    }

    /// <summary>The first image whose picture has this fingerprint.</summary>
    public ReferenceImage? FindByFingerprint(string fingerprint) => m_Images.FirstOrDefault(i => i.fingerprint == fingerprint);

    internal ReferenceImage Add(string name, string fingerprint, Vector2 size)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!(size.X > 0))
            throw new ArgumentOutOfRangeException(nameof(size), size, "A reference image has a positive physical width.");
        var image = new ReferenceImage(name, fingerprint, size);
        m_Images.Add(image);
        return image;
    }
}
