namespace CityWalk.App.Tests.Screens;

public class ScreenTests(ScreenFixture fixture) : IClassFixture<ScreenFixture>
{
    [Fact]
    public void The_app_reaches_the_map_with_its_panels()
    {
        using var rig = new AppRig(fixture.Service.ApiUrl, fixture.Service.NewDataDirectory());
        rig.UntilMap();
        Assert.NotNull(rig.Map.bottomPanel);
    }
}
