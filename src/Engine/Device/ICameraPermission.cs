namespace CityWalk.Engine.Device;

/// <summary>The runtime permission for the camera.</summary>
public interface ICameraPermission
{
    /// <summary>The platform's name of the permission.</summary>
    const string PermissionName = "android.permission.CAMERA";

    bool isGranted { get; }

    /// <summary>A request was made and the user has not answered yet.</summary>
    bool isRequestPending { get; }

    /// <summary>Asks the user; the answer arrives later (never inside this call).</summary>
    void Request();

    /// <summary>Raised with the user's answer.</summary>
    event Action<bool>? answered;
}
