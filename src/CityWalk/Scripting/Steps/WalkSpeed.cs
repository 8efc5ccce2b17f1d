namespace CityWalk.Scripting.Steps;

/// <summary>The "[at N m/s]" of the walk steps.</summary>
public static class WalkSpeed
{
    /// <summary>A stroll.</summary>
    public const double Default = 1.4;

    public static double Parse(StepArguments args)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (!args.TryWord("at"))
            return Default;
        var speed = args.Number("the walking speed", 0.01, 1000);
        args.Word("m/s");
        return speed;
    }
}
