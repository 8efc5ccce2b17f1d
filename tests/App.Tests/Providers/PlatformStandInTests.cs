using System.Collections;
using CityWalk.Platform.AR;
using CityWalk.Platform.SocialLogin;

namespace CityWalk.App.Tests.Providers;

public class PlatformStandInTests
{
    private static int Run(IEnumerator routine)
    {
        var frames = 0;
        while (routine.MoveNext())
        {
            frames++;
        }
        return frames;
    }

    [Theory]
    [InlineData(ARAvailabilityState.Ready)]
    [InlineData(ARAvailabilityState.Unsupported)]
    [InlineData(ARAvailabilityState.NeedsInstall)]
    public void The_availability_check_passes_through_checking_and_ends_in_the_device_state(ARAvailabilityState device)
    {
        var ar = new ARPlatform { deviceState = device, checkFrames = 3 };
        var seen = new List<ARAvailabilityState>();
        ar.stateChanged.AddListener(seen.Add);

        Assert.Equal(3, Run(ar.CheckAvailability()));

        Assert.Equal([ARAvailabilityState.CheckingAvailability, device], seen);
        Assert.Equal(device, ar.state);
    }

    [Fact]
    public void A_phone_reports_ready_by_default()
    {
        var ar = new ARPlatform();
        Run(ar.CheckAvailability());
        Assert.Equal(ARAvailabilityState.Ready, ar.state);
    }

    [Fact]
    public void Install_only_runs_when_needed_and_leaves_the_phone_ready()
    {
        var ar = new ARPlatform { deviceState = ARAvailabilityState.NeedsInstall, installFrames = 5 };
        Assert.Equal(0, Run(ar.Install()));
        Assert.Equal(0, ar.installRequests);

        Run(ar.CheckAvailability());
        Assert.Equal(5, Run(ar.Install()));
        Assert.Equal(1, ar.installRequests);
        Assert.Equal(ARAvailabilityState.Ready, ar.state);

        Run(ar.CheckAvailability());
        Assert.Equal(ARAvailabilityState.Ready, ar.state);
    }

    [Fact]
    public void The_state_numbers_are_the_frameworks()
    {
        Assert.Equal(0, (int)ARAvailabilityState.None);
        Assert.Equal(3, (int)ARAvailabilityState.NeedsInstall);
        Assert.Equal(5, (int)ARAvailabilityState.Ready);
        Assert.Equal(7, (int)ARAvailabilityState.Tracking);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Social_login_initialises_once_and_counts_activations_only_when_initialised(bool succeeds, int activations)
    {
        var sdk = new SocialLoginSdk { initializationSucceeds = succeeds };
        var completed = 0;
        sdk.Init(() => completed++, null);
        sdk.ActivateApp();

        Assert.Equal(1, completed);
        Assert.Equal(succeeds, sdk.IsInitialized);
        Assert.Equal(activations, sdk.activationCount);
    }

    [Fact]
    public void Social_login_tells_the_app_when_it_is_hidden_and_shown()
    {
        var sdk = new SocialLoginSdk();
        var shown = new List<bool>();
        sdk.Init(null, shown.Add);
        sdk.SetAppShown(false);
        sdk.SetAppShown(true);
        Assert.Equal([false, true], shown);
    }
}
