/*
 * Turns a drawing callback into MP4 bytes. Make draws the frames one by one on a single surface,
 * gathers their raw pixels in memory and pipes them to ffmpeg. Raw video has no header, so size,
 * rate and pixel format must be told on the command line and match the surface.
 */
using SkiaSharp;

namespace CityWalk.ContentPackBuilder.Media;

/// <summary>Small H.264 MP4 clips whose frames are drawn here and encoded by ffmpeg.</summary>
public static class VideoMaker
{
    public const int FramesPerSecond = 15;

    public static byte[] Make(int width, int height, double seconds, Action<SKCanvas, double> drawFrame)
    {
        // The cast drops a partial frame: 2.5 seconds give 37 frames, the last drawn at time 2.4.
        var frames = (int)(seconds * FramesPerSecond);
        var raw = new MemoryStream();
        using var surface = Canvas2D.Surface(width, height);
        for (var f = 0; f < frames; f++)
        {
            // The surface is reused, so the previous frame must be wiped first.
            surface.Canvas.Clear(SKColors.Black);
            drawFrame(surface.Canvas, f / (double)FramesPerSecond);
            using var image = surface.Snapshot();
            using var bitmap = SKBitmap.FromImage(image);
            raw.Write(bitmap.GetPixelSpan());
        }
        // MP4 needs a seekable output for its index, so ffmpeg writes a temporary file.
        var directory = Directory.CreateTempSubdirectory("citywalk-video-");
        try
        {
            var file = Path.Combine(directory.FullName, "clip.mp4");
            ExternalTool.Run("ffmpeg", ["-loglevel", "error", "-f", "rawvideo", "-pix_fmt", "rgba", "-s", $"{width}x{height}", "-r", FramesPerSecond.ToString(),
                "-i", "pipe:0", .. ExternalTool.Bitexact, "-c:v", "libx264", "-preset", "medium", "-crf", "28", "-pix_fmt", "yuv420p",
                "-movflags", "+faststart", file], raw.ToArray());
            return File.ReadAllBytes(file);
        }
        finally
        {
            directory.Delete(recursive: true);
        }
    }
}
