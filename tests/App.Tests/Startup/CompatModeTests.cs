/*
 * Checks how start-up picks between the native and the legacy AR back end, and how it treats the
 * social login. Each test starts a StartupRig on the class's shared service with a data directory
 * of its own, steps it until loading is done and reads the choice from TovoManager.mode. That mode
 * is static, so it reflects the latest run and not a particular rig.
 */
using ApiManagement;
using CityWalk.App.Tests.Startup.Support;
using CityWalk.Engine.Application;
using CityWalk.Platform.AR;

namespace CityWalk.App.Tests.Startup;

public class CompatModeTests(PackServiceFixture fixture) : IClassFixture<PackServiceFixture>
{
    private PackService Service => fixture.Service;

    [Theory]
    [InlineData(ARAvailabilityState.Ready, CompatMode.Native, 0)]
    [InlineData(ARAvailabilityState.Unsupported, CompatMode.Legacy, 0)]
    [InlineData(ARAvailabilityState.NeedsInstall, CompatMode.Native, 1)]
    public void The_ar_frameworks_availability_decides_the_back_end(ARAvailabilityState device, CompatMode expected, int installs)
    {
        // The device state is set through beforeActivate because start-up asks for it once the rig
        // is active.
        using var rig = new StartupRig(Service.ApiUrl, Service.NewDataDirectory(), beforeActivate: r => r.Ar.deviceState = device);
        rig.UntilLoaded();

        Assert.Equal(expected, TovoManager.mode);
        // NeedsInstall leads to one install request and then the native back end; the other two
        // states request nothing.
        Assert.Equal(installs, rig.Ar.installRequests);
        Assert.Contains("ARSystemState: " + device, rig.Log);
    }

    [Fact]
    public void Force_legacy_decides_without_asking_the_framework()
    {
        using var rig = new StartupRig(Service.ApiUrl, Service.NewDataDirectory(),
            beforeActivate: r => r.Preferences.SetInt(TovoManager.FORCE_LEGACY_KEY, 1));
        rig.UntilLoaded();

        Assert.Equal(CompatMode.Legacy, TovoManager.mode);
        // The state is still None and no ARSystemState line was logged, which shows that the
        // preference was decisive before any query.
        Assert.Equal(ARAvailabilityState.None, rig.Ar.state);
        Assert.DoesNotContain(rig.Log, l => l.StartsWith("ARSystemState"));
    }

    [Fact]
    public void In_the_editor_the_framework_is_not_asked()
    {
        // Unsupported would lead to Legacy if it were asked for, so the Native result below proves
        // the query is skipped.
        using var rig = new StartupRig(Service.ApiUrl, Service.NewDataDirectory(), platform: RuntimePlatform.LinuxEditor, isEditor: true,
            beforeActivate: r => r.Ar.deviceState = ARAvailabilityState.Unsupported);
        rig.UntilLoaded();

        Assert.Equal(CompatMode.Native, TovoManager.mode);
        Assert.Equal(ARAvailabilityState.None, rig.Ar.state);
    }

    [Theory]
    [InlineData(ARAvailabilityState.Installing, ARAvailabilityState.Ready, CompatMode.Native)]
    [InlineData(ARAvailabilityState.None, ARAvailabilityState.Unsupported, CompatMode.Legacy)]
    public void A_framework_still_finding_out_holds_start_up_until_its_state_changes(ARAvailabilityState stuck, ARAvailabilityState later, CompatMode expected)
    {
        using var rig = new StartupRig(Service.ApiUrl, Service.NewDataDirectory(), beforeActivate: r => r.Ar.deviceState = stuck);
        // There is no timeout within these 600 steps: the run neither loads nor falls back to a
        // mode.
        rig.Step(600);
        Assert.Equal(0, rig.LoadedCount);
        Assert.Equal(stuck, rig.Ar.state);

        // deviceState is what the simulated device would answer, SetState moves the state the
        // framework reports; both change so that they agree.
        rig.Ar.deviceState = later;
        rig.Ar.SetState(later);
        rig.UntilLoaded();

        Assert.Equal(expected, TovoManager.mode);
        Assert.Equal(1, rig.LoadedCount);
    }

    [Fact]
    public void Social_login_is_initialised_and_its_dialog_pauses_the_app()
    {
        using var rig = new StartupRig(Service.ApiUrl, Service.NewDataDirectory());
        var sdk = rig.Root.tovoManager.socialLogin!;
        // No step comes before these asserts, so initialisation must be complete once the rig is
        // constructed.
        Assert.True(sdk.IsInitialized);
        Assert.Equal(1, sdk.activationCount);

        // Hiding the app stops time with a scale of 0, and showing it again restores 1.
        sdk.SetAppShown(false);
        Assert.Equal(0f, rig.Host.Engine.Time.timeScale);
        sdk.SetAppShown(true);
        Assert.Equal(1f, rig.Host.Engine.Time.timeScale);
        Assert.Equal(60, rig.Host.Engine.Time.targetFrameRate);
    }

    [Fact]
    public void A_social_login_that_fails_to_initialise_only_logs()
    {
        using var rig = new StartupRig(Service.ApiUrl, Service.NewDataDirectory(),
            beforeActivate: r => r.Root.tovoManager.socialLogin!.initializationSucceeds = false);
        // Reaching the loaded state is half of the check: the failure must not hold up start-up.
        rig.UntilLoaded();
        Assert.Contains("Failed to Initialize the Facebook SDK", rig.Log);
    }
}
