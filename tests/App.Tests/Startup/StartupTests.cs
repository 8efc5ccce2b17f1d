using CityWalk.App.Tests.Startup.Support;
using CityWalk.Engine.Device;

namespace CityWalk.App.Tests.Startup;

public class StartupTests(PackServiceFixture fixture) : IClassFixture<PackServiceFixture>
{
    private PackService Service => fixture.Service;

    [Fact]
    public void A_fresh_start_fills_the_container_and_raises_the_loaded_event()
    {
        using var rig = new StartupRig(Service.ApiUrl, Service.NewDataDirectory());
        rig.UntilLoaded();
        var container = rig.Container;

        Assert.Equal(["Historie", "Natuur"], container.getThemes().Select(t => t.theme.name));
        Assert.Equal([100, 101, 200], container.getAllRoutes().Select(r => r.id));
        Assert.Equal([100, 101, 200], container.getRoutesObservable().Select(r => r.id));
        var points = container.getAllStartingPoints();
        Assert.Equal([1, 2], points.Select(p => p.id));
        Assert.Equal([100, 101], container.routesWithStartingpoint(points[0]).Select(r => r.id));
        Assert.Equal(51.955f, points[0].latitude);
        Assert.Equal("Bakker Jansen", Assert.Single(container.getRetailers()).retailer.name);
        Assert.Equal("Kies een route", Assert.Single(container.GetTutorials()).text);
        Assert.Equal(["nl", "en"], container.getLanguages().Select(l => l.locale));
        Assert.Equal(1, rig.LoadedCount);
        Assert.Equal("Open camera", rig.Root.localization.GetTranslation("open_camera"));
        Assert.Equal(CompatMode.Native, ApiManagement.TovoManager.mode);
        foreach (var text in new[] { "ARSystemState: Ready", "App images loaded ok", "Translations loaded ok", "Routes loaded ok",
                     "Startingpoints loaded ok", "Retailers loaded ok", "Images loaded ok" })
        {
            Assert.Contains(text, rig.Log);
        }
    }
}
