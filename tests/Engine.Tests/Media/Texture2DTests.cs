/*
 * Tests CPU-side textures: pixel access, PNG and JPEG decoding, version counting, disposal, render
 * textures, headless captures and hex colours. Most tests create a small texture, change or encode
 * it, and compare sizes and pixels. The version number matters throughout, as it must move with a
 * change of content and stay put when a load fails.
 */
using CityWalk.Engine.Media;
using SkiaSharp;

namespace CityWalk.Engine.Tests.Media;

public class Texture2DTests
{
    /// <summary>
    /// Gives neighbouring pixels different values in all channels, so swapped axes or channels show
    /// up. At 5 by 3 the values stay within a byte, and alpha runs from 255 down to 175.
    /// </summary>
    private static Texture2D Checker(int w, int h)
    {
        var t = new Texture2D(w, h);
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                t.SetPixel(x, y, new Color32((byte)(x * 40), (byte)(y * 50), (byte)((x + y) % 2 * 255), (byte)(255 - x * 20)));
            }
        }
        return t;
    }

    [Fact]
    public void PngRoundTripKeepsEveryPixelIncludingAlpha()
    {
        using var original = Checker(5, 3);
        var png = original.EncodeToPNG();
        // These are the first four bytes of the PNG signature.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);

        using var decoded = Texture2D.FromBytes(png);
        Assert.Equal((5, 3), (decoded.width, decoded.height));
        Assert.True(original.Pixels.SequenceEqual(decoded.Pixels));
        // At x = 0, y = 1 the pattern gives red 0, green 50, blue 255 because x + y is odd, and
        // alpha 255.
        Assert.Equal(new Color32(0, 50, 255, 255), decoded.GetPixel(0, 1));
    }

    [Fact]
    public void JpegDecodesTopRowFirst()
    {
        using var bitmap = new SKBitmap(8, 8);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Blue);
            canvas.DrawRect(0, 0, 8, 4, new SKPaint { Color = SKColors.Red });
        }
        using var jpeg = SKImage.FromBitmap(bitmap).Encode(SKEncodedImageFormat.Jpeg, 95);

        using var t = Texture2D.FromBytes(jpeg.ToArray());
        // Rows 1 and 6 lie away from the colour edge at row 4, and the limits are loose because
        // JPEG is lossy and blurs such edges.
        var top = t.GetPixel(4, 1);
        var bottom = t.GetPixel(4, 6);
        Assert.True(top.r > 200 && top.b < 60, $"top pixel {top}");
        Assert.True(bottom.b > 200 && bottom.r < 60, $"bottom pixel {bottom}");
    }

    /// <summary>
    /// No bytes at all, text that is not an image, and a valid PNG signature with the data cut off
    /// right after it.
    /// </summary>
    public static TheoryData<byte[]> BadImages => new()
    {
        Array.Empty<byte>(),
        "<html>not found</html>"u8.ToArray(),
        new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(BadImages))]
    public void BadDataLeavesTheTextureAsItWas(byte[] data)
    {
        using var t = new Texture2D(2, 2, Color32.White);
        var version = t.Version;

        Assert.False(t.LoadImage(data));
        Assert.Equal((2, 2), (t.width, t.height));
        Assert.Equal(Color32.White, t.GetPixel(1, 1));
        Assert.Equal(version, t.Version);
        // The same bytes make the static factory throw, whereas loading into an existing texture
        // only returns false.
        Assert.Throws<InvalidDataException>(() => Texture2D.FromBytes(data));
    }

    [Fact]
    public void LoadImageResizesAndMovesTheVersion()
    {
        using var source = Checker(4, 2);
        using var t = new Texture2D(1, 1);
        var before = t.Version;

        // The 1 by 1 texture takes the size of the decoded image, so callers need not know it
        // beforehand.
        Assert.True(t.LoadImage(source.EncodeToPNG()));
        Assert.Equal((4, 2), (t.width, t.height));
        Assert.True(t.Version > before);
    }

    [Fact]
    public void EveryMutationMovesTheVersion()
    {
        using var t = new Texture2D(2, 2);
        var seen = new List<int> { t.Version };
        t.SetPixel(0, 0, Color32.White);
        seen.Add(t.Version);
        t.Fill(Color32.Black);
        seen.Add(t.Version);
        // Two by two pixels at four bytes each make 16 bytes.
        t.SetPixels(new byte[16]);
        seen.Add(t.Version);
        t.Reinitialize(3, 1);
        seen.Add(t.Version);
        // All five recorded versions must differ, so a cached copy can be recognised as stale by
        // comparing numbers.
        Assert.Equal(seen.Count, seen.Distinct().Count());
    }

    [Fact]
    public void ADestroyedTextureRefusesChangesAndTellsItsListeners()
    {
        var t = new Texture2D(2, 2) { name = "poi" };
        Texture? told = null;
        t.Destroyed += x => told = x;
        t.Dispose();
        // Disposing twice must be harmless.
        t.Dispose();

        Assert.Same(t, told);
        Assert.True(t.IsDestroyed);
        var e = Assert.Throws<ObjectDisposedException>(() => t.Fill(Color32.White));
        // The error carries the texture's name, so a log shows which one was used too late.
        Assert.Contains("poi", e.Message);
    }

    /// <summary>
    /// Zero and negative sides are refused, and so is 70000 by 70000, whose 4.9 billion pixels do
    /// not fit in an int.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, -1)]
    [InlineData(70000, 70000)]
    public void ImpossibleSizesAreRefused(int w, int h) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new Texture2D(w, h));

    /// <summary>
    /// Valid coordinates run from 0 to 1 on both axes, so 2 is the first value past the edge.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(2, 0)]
    [InlineData(0, 2)]
    public void PixelsOutsideAreRefused(int x, int y)
    {
        using var t = new Texture2D(2, 2);
        Assert.Throws<ArgumentOutOfRangeException>(() => t.GetPixel(x, y));
    }

    [Fact]
    public void WrongFrameSizeIsRefused()
    {
        using var t = new Texture2D(2, 2);
        // One byte short of the 16 that the size requires.
        Assert.Throws<ArgumentException>(() => t.SetPixels(new byte[15]));
    }

    [Fact]
    public void RenderTextureKeepsTheLastCpuFrameUntilReleased()
    {
        using var rt = new RenderTexture(2, 1);
        Assert.False(rt.HasCpuPixels);
        rt.SetPixels([1, 2, 3, 4, 5, 6, 7, 8]);
        using (var copy = rt.ToTexture2D())
        {
            // Bytes are in RGBA order, four per pixel, so the second pixel is 5, 6, 7, 8.
            Assert.Equal(new Color32(5, 6, 7, 8), copy.GetPixel(1, 0));
        }
        rt.Release();
        Assert.False(rt.IsCreated());
        Assert.False(rt.HasCpuPixels);
        // Copying a released texture does not throw; it yields a transparent picture.
        using var blank = rt.ToTexture2D();
        Assert.Equal(Color32.Clear, blank.GetPixel(0, 0));
    }

    [Fact]
    public void HeadlessCaptureIsScreenSizedAndEncodes()
    {
        // The size comes from a callback, and both the texture and the PNG must follow it.
        var capture = new HeadlessScreenCapture(() => (90, 160));
        using var shot = capture.CaptureScreenshotAsTexture();
        Assert.Equal((90, 160), (shot.width, shot.height));
        using var decoded = Texture2D.FromBytes(capture.CaptureScreenshotAsPNG());
        Assert.Equal((90, 160), (decoded.width, decoded.height));
    }

    /// <summary>
    /// Six digits imply an alpha of 255, eight give it last (0x40 is 64), and the leading hash is
    /// optional.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 255, 128, 0, 255)]
    [InlineData("10203040", 16, 32, 48, 64)]
    public void ColoursParseFromHex(string hex, int r, int g, int b, int a) =>
        Assert.Equal(new Color32((byte)r, (byte)g, (byte)b, (byte)a), Color32.FromHex(hex));

    /// <summary>
    /// The three-digit short form is not accepted, nor is a digit outside 0 to F.
    /// </summary>
    [Theory]
    [InlineData("#FFF")]
    [InlineData("#GG0000")]
    public void BadHexIsRefused(string hex) => Assert.Throws<FormatException>(() => Color32.FromHex(hex));
}
