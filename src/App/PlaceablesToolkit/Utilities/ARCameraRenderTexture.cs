/*
 * Turns the newest camera image into a four-channel texture, inside a routine the caller has to
 * run. The frame is converted to RGB24 asynchronously while the routine yields, so the engine
 * keeps running. The bytes are then widened to RGBA and the texture goes to the callback.
 */
using System.Collections;
using CityWalk.Engine;
using CityWalk.Engine.Media;
using CityWalk.Engine.Routines;
using CityWalk.Platform.AR;

namespace Quillon.PlaceablesToolkit.Utilities;

/// <summary>Copies the camera's latest frame into a texture.</summary>
public class ARCameraRenderTexture : Behaviour
{
    public ARCameraManager? manager;

    /// <summary>A routine: calls back with the frame as a texture, with none when there is no frame, and not at all when the conversion fails.</summary>
    public IEnumerator TryGetImage(Action<Texture2D?> callback)
    {
        // In an iterator this check runs when the routine is first advanced, not when TryGetImage
        // is called.
        ArgumentNullException.ThrowIfNull(callback);
        if (manager is null || !manager.TryAcquireLatestCpuImage(out var image))
        {
            callback(null);
            yield break;
        }
        Debug.Log(image.width + "/" + image.height);
        var conversion = image.ConvertAsync(new CpuImageConversionParams(0, 0, image.width, image.height, image.width, image.height,
            CpuImageFormat.RGB24, CpuImageTransformation.MirrorX));
        image.Dispose();
        yield return new WaitWhile(() => conversion.status is CpuImageConversionStatus.Pending or CpuImageConversionStatus.Processing);
        if (conversion.status != CpuImageConversionStatus.Ready)
        {
            Debug.LogError(string.Format("Request failed with status {0}", conversion.status));
            conversion.Dispose();
            yield break;
        }
        var p = conversion.conversionParams;
        var rgb = conversion.GetData();
        var rgba = new byte[p.outputWidth * p.outputHeight * 4];
        // Three source bytes become four: the second pixel is read from index 3 and written at
        // index 4. Alpha is 255, so the picture is opaque.
        for (int from = 0, to = 0; from < rgb.Length; from += 3, to += 4)
        {
            rgba[to] = rgb[from];
            rgba[to + 1] = rgb[from + 1];
            rgba[to + 2] = rgb[from + 2];
            rgba[to + 3] = 255;
        }
        var texture = new Texture2D(p.outputWidth, p.outputHeight) { name = "Camera image" };
        texture.SetPixels(rgba);
        // Released only after its bytes have been read and copied.
        conversion.Dispose();
        callback(texture);
    }
}
