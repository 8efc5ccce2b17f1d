
namespace CityWalk.Commands;

/// <summary>
/// <c>citywalk --headless [--frames N] [--until-map]</c>: runs the app without a window on the fixed
/// 1/60 s clock, for N frames or until the map is shown.
/// </summary>
public static class HeadlessCommand
{
    private const string Usage = "usage: citywalk --headless [--frames N] [--until-map] [--seed S] [--api-url URL --access-token T] [--bundle-id ID] [--data-dir DIR] [--network none|mobile|wifi]";

    public static bool IsRequested(string[] args) => args.Contains("--headless");

    public static int Run(string[] args)
    {
        if (ScriptCommand.IsRequested(args))
        {
            return ScriptCommand.Run(args, headless: true);
        }
        if (AppLaunchOptions.Parse(args, headless: true, out var error) is not { } options)
        {
            return Fail(error);
        }
        return AppRunner.RunHeadless(options);
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine($"citywalk: {message}");
        Console.Error.WriteLine(Usage);
        return 2;
    }
}
