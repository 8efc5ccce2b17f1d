namespace CityWalk.Scripting.Steps;

/// <summary>
/// screenshot "map.png": saves the phone's screen as a PNG (relative paths in the screenshot
/// folder). In the window the picture is the screen; headless it is painted from the UI's draw
/// list, so it shows the UI without the map's tiles and 3D view.
/// </summary>
public sealed class ScreenshotStepKind : IStepKind
{
    public string Keyword => "screenshot";

    public string Syntax => "screenshot \"FILE.png\"";

    public IScriptStep Parse(StepArguments args)
    {
        var file = args.QuotedText("the file to save");
        if (!file.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            throw new ScriptSyntaxException($"screenshot: the file must end in .png, not \"{file}\"");
        return new Step(file);
    }

    private sealed record Step(string file) : IScriptStep
    {
        public void Run(ScriptContext context) => context.Host.SaveScreenshot(Path.Combine(context.ScreenshotDirectory, file));
    }
}
