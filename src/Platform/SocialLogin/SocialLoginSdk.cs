namespace CityWalk.Platform.SocialLogin;

/// <summary>
/// The simulated social-login SDK: initialise once, report app activations, and tell the app when
/// the SDK's own screens hide it or give it back. Sign-in signs in as the configured
/// <see cref="identity"/>. Main thread only; the simulated SDK answers at once.
/// </summary>
public sealed class SocialLoginSdk
{
    private Action<bool>? m_OnHideUnity;

    /// <summary>Setting: whether initialisation succeeds (a device without the SDK's app service fails).</summary>
    public bool initializationSucceeds { get; set; } = true;

    /// <summary>Setting: the account a sign-in returns.</summary>
    public SocialIdentity identity { get; set; } = new("10000000000001", "Demo Visitor", "demo@citywalk.example");

    public bool IsInitialized { get; private set; }

    /// <summary>How many app activations were reported (the analytics of the SDK count launches).</summary>
    public int activationCount { get; private set; }

    /// <summary>
    /// Initialises the SDK. <paramref name="onInitComplete"/> runs when initialisation has ended,
    /// successfully or not (test <see cref="IsInitialized"/>); <paramref name="onHideUnity"/> is told
    /// false when the SDK's screens cover the app and true when the app is shown again.
    /// </summary>
    public void Init(Action? onInitComplete, Action<bool>? onHideUnity)
    {
        m_OnHideUnity = onHideUnity;
        IsInitialized = initializationSucceeds;
        onInitComplete?.Invoke();
    }

    /// <summary>Reports that the app was opened or brought back; ignored before initialisation.</summary>
    public void ActivateApp()
    {
        if (IsInitialized)
        {
            activationCount++;
        }
    }

    /// <summary>The SDK covers the app (false) or gives it back (true); the sign-in dialog does both.</summary>
    public void SetAppShown(bool shown) => m_OnHideUnity?.Invoke(shown);
}
