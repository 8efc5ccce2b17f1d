using System.Collections;
using CityWalk.Platform.AR;
using CityWalk.Platform.SocialLogin;

namespace CityWalk.App.Tests.Providers;

public class PlatformStandInTests
{
    /// <summary>
    /// Counts the yields of a routine, each standing for a frame. Yielded values are ignored, so a
    /// nested routine would not be run, and 0 means that the routine ended without waiting.
    /// </summary>
    private static int Run(IEnumerator routine)
    {
        var frames = 0;
        while (routine.MoveNext())
        {
            frames++;
        }
        return frames;
    }

    /// <summary>
    /// Listeners hear two states however long the check takes: checking once at the start and the
    /// device's state at the end. The three frames come from checkFrames.
    /// </summary>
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

    /// <summary>
    /// Install goes by the state the check has found, not by the device's own setting. Before any
    /// check it ends at once with 0 frames and no request; after the check has reported
    /// NeedsInstall it takes the 5 frames and counts one request.
    /// </summary>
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

        // A check ends in the device's state, so a second one giving Ready shows that the install
        // changed the device and not just the last result.
        Run(ar.CheckAvailability());
        Assert.Equal(ARAvailabilityState.Ready, ar.state);
    }

    /// <summary>
    /// Pins the numeric values, so inserting or reordering enum members fails here instead of
    /// silently shifting the numbers.
    /// </summary>
    [Fact]
    public void The_state_numbers_are_the_frameworks()
    {
        Assert.Equal(0, (int)ARAvailabilityState.None);
        Assert.Equal(3, (int)ARAvailabilityState.NeedsInstall);
        Assert.Equal(5, (int)ARAvailabilityState.Ready);
        Assert.Equal(7, (int)ARAvailabilityState.Tracking);
    }

    /// <summary>
    /// The completion callback runs once even when initialisation fails, so a caller has to look at
    /// IsInitialized to learn the outcome. An activation after a failed start is not counted.
    /// </summary>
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

    /// <summary>
    /// The answer holds the fields that are both requested and permitted. Email needs its own
    /// permission: in the second row it is permitted but not requested, in the third requested but
    /// not permitted, and both leave it out without an error. The id is included although no row
    /// asks for it.
    /// </summary>
    [Theory]
    [InlineData("/me?fields=name,email", "email", "{\"id\":\"7\",\"name\":\"Fien\",\"email\":\"fien@example.org\"}")]
    [InlineData("/me?fields=name", "email", "{\"id\":\"7\",\"name\":\"Fien\"}")]
    [InlineData("/me?fields=name,email", "public_profile", "{\"id\":\"7\",\"name\":\"Fien\"}")]
    public void Graph_me_answers_the_fields_asked_for_that_the_token_may_read(string query, string permission, string answer)
    {
        var host = new CityWalk.Engine.Hosting.HeadlessHost();
        var sdk = new SocialLoginSdk { engine = host.Engine, identity = new SocialIdentity("7", "Fien", "fien@example.org") };
        sdk.Init(null, null);
        SocialLoginResult? signedIn = null;
        // This opens the sign-in dialog, and the callback gets its result only after the tap on
        // the continue button below. The engine was set on the SDK beforehand, as the dialog lives
        // in its scene.
        sdk.LogInWithReadPermissions([permission], r => signedIn = r);
        var driver = new CityWalk.Engine.UI.Testing.UiDriver(host);
        driver.Tap(SocialSignInDialog.CONTINUE);
        GraphResult? result = null;
        sdk.API(query, r => result = r);

        Assert.Equal("7", signedIn?.AccessToken?.UserId);
        Assert.Null(result!.Error);
        Assert.Equal(answer, result.RawResult);
    }

    /// <summary>
    /// The first row asks for a supported path without a sign-in, the second signs in and asks for
    /// another path, so each row has one reason to be refused.
    /// </summary>
    [Theory]
    [InlineData(false, "/me?fields=email")]
    [InlineData(true, "/friends")]
    public void Graph_refuses_without_a_sign_in_and_for_other_paths(bool signIn, string query)
    {
        var host = new CityWalk.Engine.Hosting.HeadlessHost();
        var sdk = new SocialLoginSdk { engine = host.Engine };
        sdk.Init(null, null);
        if (signIn)
        {
            sdk.LogInWithReadPermissions(["email"], _ => { });
            new CityWalk.Engine.UI.Testing.UiDriver(host).Tap(SocialSignInDialog.CONTINUE);
        }
        GraphResult? result = null;
        // The result is read straight after the call with no frame stepped, so the callback has to
        // run before API returns. A refusal carries an error and an empty dictionary.
        sdk.API(query, r => result = r);
        Assert.NotNull(result!.Error);
        Assert.Empty(result.ResultDictionary);
    }

    /// <summary>
    /// Init is left out on purpose. The error must arrive within the call itself, and the search
    /// for the dialog by name shows that none was opened.
    /// </summary>
    [Fact]
    public void Sign_in_before_initialisation_fails_without_a_dialog()
    {
        var host = new CityWalk.Engine.Hosting.HeadlessHost();
        var sdk = new SocialLoginSdk { engine = host.Engine };
        SocialLoginResult? result = null;
        sdk.LogInWithReadPermissions(["email"], r => result = r);
        Assert.NotNull(result?.Error);
        Assert.False(sdk.IsLoggedIn);
        Assert.Null(host.Engine.Find(SocialSignInDialog.NAME));
    }

    [Fact]
    public void Analytics_events_are_appended_as_json_lines_in_the_data_directory()
    {
        var directory = Directory.CreateTempSubdirectory("cw-analytics-").FullName;
        try
        {
            var sdk = new CityWalk.Platform.Analytics.AnalyticsSdk(directory);
            sdk.LogEvent("app_open");
            // A second instance on the same directory must append to the file, not start it anew.
            // The first instance then reads both events, so reading goes by the file and not by
            // what that instance logged itself.
            new CityWalk.Platform.Analytics.AnalyticsSdk(directory).LogEvent("POI_LOADED");
            Assert.Equal(["app_open", "POI_LOADED"], sdk.ReadEvents());
            Assert.Equal(2, File.ReadAllLines(Path.Combine(directory, "analytics.jsonl")).Length);
        }
        finally
        {
            Directory.Delete(directory, recursive: true);
        }
    }
}
