/*
 * Draws one rotated RawImage through the UI fixture and checks the rotation and pivot of the
 * resulting texture command, where angles run clockwise and y runs down.
 */
using System.Numerics;
using CityWalk.Engine.Media;
using CityWalk.Engine.UI;

namespace CityWalk.Engine.Tests.UI;

public class RawImageTurnTests
{
    /// <summary>
    /// The drawn angle is the negated z angle, brought back within half a turn: -270 gives 270,
    /// which is drawn as -90.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-45f, 45f)]
    [InlineData(90f, -90f)]
    [InlineData(-270f, -90f)]
    public void A_raw_image_turned_about_the_screen_axis_draws_turned_about_its_pivot(float zDegrees, float clockwise)
    {
        var ui = new UiFixture();
        var needle = new GameObject("Needle", ui.Root).AddComponent<RawImage>();
        needle.texture = new Texture2D(2, 2, Color32.White);
        needle.rectTransform.sizeDelta = new Vector2(100, 100);
        needle.rectTransform.pivot = new Vector2(0.5f, 0.25f);
        needle.rectTransform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, zDegrees * MathF.PI / 180f);

        ui.Driver.Step();

        var drawn = Assert.Single(ui.Ui.drawList.Commands, c => c.Kind == DrawCommandKind.Texture);
        Assert.Equal(clockwise, drawn.Rotation, 0.01f);
        // The rect measures its pivot from the bottom, the command from the top: 1 - 0.25 = 0.75.
        Assert.Equal(new Vector2(0.5f, 0.75f), drawn.Pivot);
    }
}
