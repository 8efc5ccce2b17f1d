using CityWalk.Engine.Device;

namespace CityWalk.Scripting.Steps;

/// <summary>camera grant | deny: the camera permission as it stands, and the answer to the app's next request.</summary>
public sealed class CameraStepKind : IStepKind
{
    public string Keyword => "camera";

    public string Syntax => "camera grant|deny";

    public IScriptStep Parse(StepArguments args) => new Step(args.Choice("the camera permission", [("grant", true), ("deny", false)]));

    private sealed record Step(bool granted) : IScriptStep
    {
        public void Run(ScriptContext context)
        {
            context.Device.SetCameraPermission(granted);
            context.Device.cameraPermissionAnswer = granted ? PermissionAnswer.Grant : PermissionAnswer.Deny;
            context.Frame();
        }
    }
}
