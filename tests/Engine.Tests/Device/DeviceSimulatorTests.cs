/*
 * Drives the simulated phone and checks what an app would see through its services for location,
 * compass, screen, camera permission, links, sharing and network. A test builds its own
 * DeviceSimulator, plays the user or the surroundings through its properties and Set methods, and
 * reads the result from the service objects it exposes. Simulated time moves only through Advance,
 * so startup delays and pending answers are settled by that call and not by waiting.
 */
using CityWalk.Engine.Device;
using CityWalk.Engine.Net;
using CityWalk.Engine.Threading;

namespace CityWalk.Engine.Tests.Device;

public sealed class DeviceSimulatorTests
{
    /// <summary>
    /// Startup takes one simulated second, passed here in two halves so that the state in between
    /// can be seen. The position set during startup becomes the first fix, stamped with the
    /// simulated clock at start + 1 s.
    /// </summary>
    [Fact]
    public void LocationServiceGoesThroughItsStates()
    {
        var device = new DeviceSimulator { locationStartupSeconds = 1 };
        var location = device.location;
        Assert.Equal(LocationServiceStatus.Stopped, location.status);

        location.Start();
        Assert.Equal(LocationServiceStatus.Initializing, location.status);
        device.Advance(0.5);
        Assert.Equal(LocationServiceStatus.Initializing, location.status);
        device.SetLocation(51.9225, 4.4792);
        device.Advance(0.5);
        Assert.Equal(LocationServiceStatus.Running, location.status);
        Assert.Equal(new GeoPoint(51.9225, 4.4792), location.lastData.position);
        Assert.Equal(DeviceSimulator.DefaultStartTimestamp + 1, location.lastData.timestamp);

        location.Stop();
        Assert.Equal(LocationServiceStatus.Stopped, location.status);
        device.SetLocation(52, 5);
        // A stopped service keeps its last fix; the move to (52, 5) must not leak into it.
        Assert.Equal(new GeoPoint(51.9225, 4.4792), location.lastData.position);
    }

    /// <summary>
    /// With the user's switch off, Start fails at once, without an Advance. Failed is not final:
    /// after switching on, Start works again. Switching off while the service runs makes it fail
    /// immediately.
    /// </summary>
    [Fact]
    public void LocationFailsWhenTheUserSwitchedItOff()
    {
        var device = new DeviceSimulator { locationEnabledByUser = false };
        device.location.Start();
        Assert.False(device.location.isEnabledByUser);
        Assert.Equal(LocationServiceStatus.Failed, device.location.status);

        device.locationEnabledByUser = true;
        device.location.Start();
        device.Advance(device.locationStartupSeconds);
        Assert.Equal(LocationServiceStatus.Running, device.location.status);
        device.locationEnabledByUser = false;
        Assert.Equal(LocationServiceStatus.Failed, device.location.status);
    }

    [Fact]
    public void SetLocationReachesARunningServiceWhateverTheUpdateDistance()
    {
        var device = new DeviceSimulator { locationStartupSeconds = 0 };
        device.location.Start(10f, 500f);
        // Even with a startup time of zero the service needs an Advance to reach Running. The
        // handler is attached after it, so the count of 1 below belongs to SetLocation alone.
        device.Advance(0);
        var updates = 0;
        device.location.locationUpdated += _ => updates++;
        // One metre is far below the update distance of 500 m, so a fix can arrive only if
        // SetLocation bypasses that filter.
        var near = Geodesy.Offset(device.position, 1, 0);
        device.SetLocation(near.latitude, near.longitude);
        Assert.Equal(1, updates);
        Assert.Equal(near, device.location.lastData.position);
    }

    [Fact]
    public void CompassReadsZeroUntilEnabledAndItsFieldFollowsTheHeading()
    {
        var device = new DeviceSimulator { magneticDeclination = 2f, magneticFieldStrength = 50f, magneticInclination = 60f };
        device.SetHeading(92f);
        Assert.Equal(0f, device.compass.trueHeading);
        Assert.Equal(System.Numerics.Vector3.Zero, device.compass.rawVector);

        device.compass.enabled = true;
        Assert.Equal(92f, device.compass.trueHeading);
        // Magnetic heading is true heading minus declination: 92 - 2 = 90.
        Assert.Equal(90f, device.compass.magneticHeading);
        var field = device.compass.rawVector;
        // The inclination of 60° splits the field of 50 into a horizontal part of 50 · cos 60° =
        // 25 and a vertical part of 50 · sin 60° = 43.301. The latter points down, hence the
        // negative Z. Heading 90° turns the whole horizontal part onto negative X and leaves Y at
        // 0.
        Assert.Equal(50f, field.Length(), 0.001f);
        // Facing magnetic east, magnetic north lies to the phone's left.
        Assert.Equal(-25f, field.X, 0.001f);
        Assert.Equal(0f, field.Y, 0.001f);
        Assert.Equal(-43.301f, field.Z, 0.001f);

        // Headings wrap into the circle: -10 becomes 350, and subtracting the declination gives
        // 348.
        device.SetHeading(-10f);
        Assert.Equal(350f, device.compass.trueHeading);
        Assert.Equal(348f, device.compass.magneticHeading);
    }

    /// <summary>
    /// Columns: requested orientation, whether rotation is allowed, how the phone is turned, then
    /// the expected orientation, width and height. Turning counts only under AutoRotation with
    /// permission, and FaceUp names no side, so the screen stays in portrait. A fixed request wins
    /// over the phone's position, as the last two rows show. Landscape swaps width and height.
    /// </summary>
    public static TheoryData<ScreenOrientation, bool, DeviceOrientation, ScreenOrientation, int, int> Rotations => new()
    {
        { ScreenOrientation.AutoRotation, true, DeviceOrientation.LandscapeLeft, ScreenOrientation.LandscapeLeft, 1920, 1080 },
        { ScreenOrientation.AutoRotation, true, DeviceOrientation.FaceUp, ScreenOrientation.Portrait, 1080, 1920 },
        { ScreenOrientation.AutoRotation, false, DeviceOrientation.LandscapeLeft, ScreenOrientation.Portrait, 1080, 1920 },
        { ScreenOrientation.Portrait, true, DeviceOrientation.LandscapeRight, ScreenOrientation.Portrait, 1080, 1920 },
        { ScreenOrientation.LandscapeRight, true, DeviceOrientation.Portrait, ScreenOrientation.LandscapeRight, 1920, 1080 },
    };

    [Theory]
    [MemberData(nameof(Rotations))]
    public void ScreenRotatesOnlyWhereAllowed(ScreenOrientation requested, bool allowRotation, DeviceOrientation turnedTo,
        ScreenOrientation expected, int width, int height)
    {
        var device = new DeviceSimulator(screenWidth: 1080, screenHeight: 1920);
        var screen = device.screen;
        screen.orientation = requested;
        // Sets the four permissions alike, so the cases do not cover a mix of allowed and
        // forbidden directions.
        screen.autorotateToLandscapeLeft = screen.autorotateToLandscapeRight =
            screen.autorotateToPortrait = screen.autorotateToPortraitUpsideDown = allowRotation;
        device.SetOrientation(turnedTo);
        Assert.Equal(turnedTo, device.deviceOrientation.orientation);
        Assert.Equal(expected, screen.currentOrientation);
        Assert.Equal((width, height), (screen.width, screen.height));
    }

    [Fact]
    public void SleepTimeoutIsKeptAsSet()
    {
        var screen = new DeviceSimulator().screen;
        Assert.Equal(SleepTimeout.SystemSetting, screen.sleepTimeout);
        screen.sleepTimeout = SleepTimeout.NeverSleep;
        Assert.Equal(-1, screen.sleepTimeout);
    }

    /// <summary>
    /// Request only records that an answer is due. The configured answer arrives with the next
    /// Advance, however short, which clears the pending flag and raises the event once, for a
    /// refusal as well as a grant.
    /// </summary>
    [Theory]
    [InlineData(PermissionAnswer.Grant, true)]
    [InlineData(PermissionAnswer.Deny, false)]
    public void CameraPermissionIsAnsweredAtTheNextStep(PermissionAnswer answer, bool granted)
    {
        var device = new DeviceSimulator { cameraPermissionAnswer = answer };
        var answers = new List<bool>();
        device.cameraPermission.answered += answers.Add;
        Assert.False(device.cameraPermission.isGranted);

        device.cameraPermission.Request();
        Assert.True(device.cameraPermission.isRequestPending);
        Assert.Empty(answers);
        device.Advance(1f / 60f);
        Assert.False(device.cameraPermission.isRequestPending);
        Assert.Equal(granted, device.cameraPermission.isGranted);
        Assert.Equal([granted], answers);
        Assert.Equal(1, device.cameraPermissionRequestCount);
    }

    [Fact]
    public void ManualPermissionWaitsForTheSimulatedUser()
    {
        var device = new DeviceSimulator { cameraPermissionAnswer = PermissionAnswer.Manual };
        device.cameraPermission.Request();
        // Ten seconds go by without an answer: in Manual mode time alone never settles the
        // request, and AnswerCameraPermission takes effect without a further Advance.
        device.Advance(10);
        Assert.True(device.cameraPermission.isRequestPending);
        device.AnswerCameraPermission(true);
        Assert.True(device.cameraPermission.isGranted);
        Assert.Equal(ICameraPermission.PermissionName, "android.permission.CAMERA");
    }

    /// <summary>
    /// The simulator keeps the calls in order, with their text unchanged, so a test can check what
    /// the app asked for.
    /// </summary>
    [Fact]
    public void OpenedUrlsAndSharesAreRecorded()
    {
        var device = new DeviceSimulator();
        device.urlOpener.OpenURL("https://www.google.com/maps/search/?api=1&query=52.1,5.2");
        device.urlOpener.OpenURL("tel://0201234567");
        device.shareSheet.Share("/data/screenshot.png", "image/png", "Deel je foto");
        Assert.Equal(["https://www.google.com/maps/search/?api=1&query=52.1,5.2", "tel://0201234567"], device.openedUrls);
        Assert.Equal([new ShareRecord("/data/screenshot.png", "image/png", "Deel je foto")], device.shares);
    }

    [Fact]
    public void NoNetworkOnTheSimulatorMakesRequestsFail()
    {
        var device = new DeviceSimulator();
        var queue = new MainThreadQueue();
        using var web = new WebRequestService(queue, device.network);
        var changes = new List<NetworkReachability>();
        device.network.reachabilityChanged += changes.Add;

        device.SetNetwork(NetworkReachability.NotReachable);
        device.SetNetwork(NetworkReachability.NotReachable);
        // The same state was set twice but reported once: the event signals changes, not calls.
        Assert.Equal([NetworkReachability.NotReachable], changes);

        // Port 9 on loopback: nothing must even try to connect there.
        var request = web.Get("http://127.0.0.1:9/v2/?q=app");
        request.SendWebRequest();
        // Completion goes through the main thread queue. A single run without any waiting must
        // finish the request, which works because being offline is decided before a connection is
        // tried.
        queue.RunPending();
        Assert.True(request.isDone);
        Assert.Equal(WebRequestResult.ConnectionError, request.result);
        Assert.Equal(WebRequestErrors.NoNetwork, request.error);

        device.SetNetwork(NetworkReachability.ReachableViaCarrierDataNetwork);
        Assert.Equal(NetworkReachability.ReachableViaCarrierDataNetwork, device.network.internetReachability);
    }
}
