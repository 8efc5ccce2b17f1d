namespace CityWalk.Engine.Device;

/// <summary>How the simulated user answers a permission request.</summary>
public enum PermissionAnswer
{
    /// <summary>Grants at the next simulator step.</summary>
    Grant,
    /// <summary>Denies at the next simulator step.</summary>
    Deny,
    /// <summary>Leaves the request open until <see cref="DeviceSimulator.AnswerCameraPermission"/>.</summary>
    Manual,
}
