/*
 * Converts between encoded image bytes and tightly packed RGBA pixels, keeping no state between
 * calls. TryDecode reports bad data through a false return and an error text, while EncodePng
 * throws when Skia hands back null. Both use unpremultiplied alpha, so colour values are not
 * scaled by alpha.
 */
using System.Runtime.InteropServices;
using SkiaSharp;

namespace CityWalk.Engine.Media;

/// <summary>PNG/JPEG decoding and PNG encoding of RGBA32 pixels, on SkiaSharp.</summary>
internal static class ImageCodec
{
    /// <summary>
    /// The size stays 0x0 and the pixels empty on every false return, because the real values are
    /// assigned only after decoding has succeeded.
    /// </summary>
    public static bool TryDecode(ReadOnlySpan<byte> data, out int width, out int height, out byte[] pixels, out string error)
    {
        width = height = 0;
        pixels = [];
        if (data.IsEmpty)
        {
            error = "no image data";
            return false;
        }
        using var skData = SKData.CreateCopy(data);
        using var codec = SKCodec.Create(skData);
        if (codec is null)
        {
            error = "not a PNG or JPEG image";
            return false;
        }
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        // Multiplied as long because two large int sides would overflow. An image of 16384x16384
        // is exactly 2^28 pixels and passes; its 2^30 bytes still fit an int length.
        if (info.Width <= 0 || info.Height <= 0 || (long)info.Width * info.Height > 1L << 28)
        {
            error = $"image size {info.Width}x{info.Height} is not supported";
            return false;
        }
        var buffer = new byte[info.BytesSize];
        // Skia writes through a raw address, so the array must not be moved by the garbage
        // collector until the handle is freed.
        var handle = GCHandle.Alloc(buffer, GCHandleType.Pinned);
        SKCodecResult result;
        try
        {
            result = codec.GetPixels(info, handle.AddrOfPinnedObject());
        }
        finally
        {
            handle.Free();
        }
        // A truncated file still yields the rows that arrived; the rest stay transparent.
        if (result != SKCodecResult.Success && result != SKCodecResult.IncompleteInput)
        {
            error = $"image could not be decoded ({result})";
            return false;
        }
        width = info.Width;
        height = info.Height;
        pixels = buffer;
        error = "";
        return true;
    }

    public static byte[] EncodePng(int width, int height, ReadOnlySpan<byte> rgba)
    {
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var skData = SKData.CreateCopy(rgba);
        using var image = SKImage.FromPixels(info, skData, info.RowBytes)
            ?? throw new InvalidOperationException("The pixels could not be wrapped for PNG encoding.");
        using var png = image.Encode(SKEncodedImageFormat.Png, 100)
            ?? throw new InvalidOperationException("PNG encoding failed.");
        return png.ToArray();
    }
}
