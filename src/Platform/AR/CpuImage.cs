using CityWalk.Engine.Media;

namespace CityWalk.Platform.AR;

/// <summary>
/// The camera's latest frame on the CPU: the simulated world as the phone's camera saw it when the
/// image was taken (no virtual content). Convert it, then dispose of it.
/// </summary>
public sealed class CpuImage : IDisposable
{
    private readonly ARWorld m_World;
    private readonly CameraView m_View;

    internal CpuImage(ARWorld world, CameraView view, int width, int height, double timestamp)
    {
        m_World = world;
        m_View = view;
        this.width = width;
        this.height = height;
        this.timestamp = timestamp;
    }

    public int width { get; }

    public int height { get; }

    /// <summary>Engine seconds when the frame was taken.</summary>
    public double timestamp { get; }

    public bool valid { get; private set; } = true;

    /// <summary>Starts converting (on the thread pool); poll <see cref="CpuImageAsyncConversion.status"/>.</summary>
    public CpuImageAsyncConversion ConvertAsync(CpuImageConversionParams conversion)
    {
        ObjectDisposedException.ThrowIf(!valid, this);
        return new CpuImageAsyncConversion(conversion, () => Convert(conversion));
    }

    public void Dispose() => valid = false;

    private byte[]? Convert(CpuImageConversionParams p)
    {
        if (p.inputX < 0 || p.inputY < 0 || p.inputWidth <= 0 || p.inputHeight <= 0 || p.inputX + p.inputWidth > width || p.inputY + p.inputHeight > height
            || p.outputWidth <= 0 || p.outputHeight <= 0)
            return null;
        // The whole frame at the output's scale, then the asked-for part of it.
        var scaleX = (float)p.outputWidth / p.inputWidth;
        var scaleY = (float)p.outputHeight / p.inputHeight;
        var fullW = Math.Max(1, (int)MathF.Round(width * scaleX));
        var fullH = Math.Max(1, (int)MathF.Round(height * scaleY));
        var full = m_World.RenderRgb(m_View, fullW, fullH);
        var channels = p.outputFormat == CpuImageFormat.RGBA32 ? 4 : 3;
        var output = new byte[p.outputWidth * p.outputHeight * channels];
        var x0 = (int)(p.inputX * scaleX);
        var y0 = (int)(p.inputY * scaleY);
        for (var y = 0; y < p.outputHeight; y++)
        {
            var sy = Math.Min(fullH - 1, y0 + (p.transformation.HasFlag(CpuImageTransformation.MirrorX) ? p.outputHeight - 1 - y : y));
            for (var x = 0; x < p.outputWidth; x++)
            {
                var sx = Math.Min(fullW - 1, x0 + (p.transformation.HasFlag(CpuImageTransformation.MirrorY) ? p.outputWidth - 1 - x : x));
                var from = (sy * fullW + sx) * 3;
                var to = (y * p.outputWidth + x) * channels;
                output[to] = full[from];
                output[to + 1] = full[from + 1];
                output[to + 2] = full[from + 2];
                if (channels == 4)
                    output[to + 3] = 255;
            }
        }
        return output;
    }
}
