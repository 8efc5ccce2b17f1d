namespace CityWalk.Scripting.Steps;

/// <summary>A route named in a script by its id (3) or its name ("Rondje Markt").</summary>
public sealed record RouteReference(int? id, string? name)
{
    public static RouteReference Parse(StepArguments args)
    {
        ArgumentNullException.ThrowIfNull(args);
        return args.Peek is { quoted: true } ? new RouteReference(null, args.QuotedText("the route's name")) : new RouteReference(args.Integer("the route's id", 0), null);
    }

    /// <summary>The route among those the app has loaded.</summary>
    public RouteObject Find(ScriptContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var routes = context.Session.App.root.container.getAllRoutes();
        return routes.FirstOrDefault(r => id is { } i ? r.id == i : r.name == name)
            ?? throw new StepFailedException($"the app has no route {this}" + (routes.Count == 0 ? " (it has loaded no routes)"
                : "; it has " + string.Join(", ", routes.Select(r => $"{r.id} \"{r.name}\""))));
    }

    public override string ToString() => id is { } i ? i.ToString(System.Globalization.CultureInfo.InvariantCulture) : $"\"{name}\"";
}
