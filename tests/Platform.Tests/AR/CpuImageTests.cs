/*
 * Checks the camera image that the AR camera manager hands out and its conversion to RGB bytes.
 * Both tests wait for tracking, acquire an image, start a conversion and poll its status until it
 * leaves Processing. Convert and Row serve the first test, which compares whole pixel rows of a
 * plain and a mirrored copy.
 */
using CityWalk.Platform.AR;

namespace CityWalk.Platform.Tests.AR;

public class CpuImageTests
{
    [Fact]
    public void The_camera_image_shows_the_world_sky_above_and_ground_below_and_mirroring_swaps_them()
    {
        var rig = new ARTestRig();
        // Only 10° down, so that one image holds both the façade and the paving.
        rig.Camera.TurnBy(0, 10);
        rig.Until(() => rig.Simulation.isTracking);
        Assert.True(rig.Rig.cameraManager.TryAcquireLatestCpuImage(out var image));
        using (image)
        {
            // A third of the rig's 1080 × 1920 screen each way, in the same upright shape.
            Assert.Equal((360, 640), (image.width, image.height));
            var plain = Convert(image, CpuImageTransformation.None);
            var mirrored = Convert(image, CpuImageTransformation.MirrorX);
            // The façade ahead reaches 5.6 m above the ground, 8 m away: the top rows show it, the bottom rows the paving.
            var top = Row(plain, 36, 0);
            var bottom = Row(plain, 36, 63);
            Assert.NotEqual(top, bottom);
            // MirrorX swaps rows, top for bottom, and leaves the order within a row alone;
            // otherwise the bytes would not match.
            Assert.Equal(top, Row(mirrored, 36, 63));
            Assert.Equal(bottom, Row(mirrored, 36, 0));
        }
    }

    [Fact]
    public void A_conversion_of_a_part_outside_the_image_fails()
    {
        var rig = new ARTestRig();
        rig.Camera.TurnBy(0, 40);
        rig.Until(() => rig.Simulation.isTracking);
        rig.Rig.cameraManager.TryAcquireLatestCpuImage(out var image);
        // The part asked for is 400 pixels wide, but the image has 360. The call itself returns
        // normally and the failure shows in the status.
        using var conversion = image.ConvertAsync(new CpuImageConversionParams(0, 0, 400, 640, 40, 64, CpuImageFormat.RGB24, CpuImageTransformation.None));
        // The conversion finishes without frames being stepped, so waiting on the status is
        // enough. If ten seconds run out, the status is still Processing and the next assertion
        // fails.
        SpinWait.SpinUntil(() => conversion.status != CpuImageConversionStatus.Processing, TimeSpan.FromSeconds(10));
        Assert.Equal(CpuImageConversionStatus.Failed, conversion.status);
        Assert.Throws<InvalidOperationException>(() => conversion.GetData());
    }

    private static byte[] Convert(CpuImage image, CpuImageTransformation transformation)
    {
        // Takes the whole image and shrinks it to a tenth each way, 36 × 64, which is 6912 bytes
        // at three a pixel.
        using var conversion = image.ConvertAsync(new CpuImageConversionParams(0, 0, image.width, image.height, 36, 64, CpuImageFormat.RGB24, transformation));
        SpinWait.SpinUntil(() => conversion.status != CpuImageConversionStatus.Processing, TimeSpan.FromSeconds(10));
        Assert.Equal(CpuImageConversionStatus.Ready, conversion.status);
        return conversion.GetData();
    }

    /// <summary>
    /// With a width of 36 a row is 108 bytes, so row 63, the last, is bytes 6804 up to 6912.
    /// </summary>
    private static byte[] Row(byte[] rgb, int width, int row) => rgb[(row * width * 3)..((row + 1) * width * 3)];
}
