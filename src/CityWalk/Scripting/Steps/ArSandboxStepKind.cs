/*
 * Registers the sandbox scene's builder with the scene manager, pushes that scene through the
 * session's switcher, and holds the script until the scene is open.
 */
namespace CityWalk.Scripting.Steps;

/// <summary>ar sandbox: opens the AR sandbox on top of the app's screens, as a pushed scene.</summary>
public sealed class ArSandboxStepKind : IStepKind
{
    private const double OpenSeconds = 10;

    public string Keyword => "ar sandbox";

    public string Syntax => "ar sandbox";

    public IScriptStep Parse(StepArguments args) => new Step();

    private sealed record Step : IScriptStep
    {
        public void Run(ScriptContext context)
        {
            var builder = new ArSandboxSceneBuilder();
            context.Engine.SceneManager.RegisterScene(ArSandboxSceneBuilder.SCENE_NAME, builder.Build);
            context.Session.Switcher.OnPush(ArSandboxSceneBuilder.SCENE_NAME);
            // Waits for both signs, the scene being active and the switcher being done, so the
            // next step doesn't start mid-transition; after 10 s the step fails and names the
            // active scene.
            if (!context.WaitUntil(() => context.Engine.SceneManager.activeScene.name == ArSandboxSceneBuilder.SCENE_NAME && !context.Session.Switcher.isTransitioning, OpenSeconds))
                throw new StepFailedException($"the AR sandbox did not open within {OpenSeconds} s; the scene is {context.Engine.SceneManager.activeScene.name}");
        }
    }
}
