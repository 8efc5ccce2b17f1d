namespace CityWalk.Scripting.Steps;

/// <summary>
/// walk along route 3 [line | navigation points] [at N m/s]: walks the route's line (once the app
/// has loaded it) or through its navigation points in order, and arrives before the next step.
/// </summary>
public sealed class WalkAlongStepKind : IStepKind
{
    public string Keyword => "walk along";

    public string Syntax => "walk along route ID|\"NAME\" [line|navigation points] [at N m/s]";

    public IScriptStep Parse(StepArguments args)
    {
        args.Word("route");
        var route = RouteReference.Parse(args);
        var navigation = args.TryWords("navigation", "points");
        if (!navigation)
            args.TryWord("line");
        return new Step(route, navigation, WalkSpeed.Parse(args));
    }

    private sealed record Step(RouteReference route, bool navigationPoints, double speed) : IScriptStep
    {
        public void Run(ScriptContext context)
        {
            var found = route.Find(context);
            var path = navigationPoints
                ? found.navigation_points.OrderBy(p => p.position).Select(p => new Engine.Device.GeoPoint(p.latitude, p.longitude)).ToList()
                : found.route.routeCoordinates.Select(p => new Engine.Device.GeoPoint(p.latitude, p.longitude)).ToList();
            if (path.Count == 0)
            {
                throw new StepFailedException(navigationPoints
                    ? $"route {route} has no navigation points"
                    : $"the line of route {route} is not loaded (the app loads it when the route is opened)");
            }
            WalkRunner.Walk(context, path, speed);
        }
    }
}
