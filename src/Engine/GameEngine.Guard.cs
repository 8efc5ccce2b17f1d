using System.Reflection;
using System.Runtime.CompilerServices;

namespace CityWalk.Engine;

public sealed partial class GameEngine
{
    /// <summary>
    /// Logs an exception that a callback threw, with one line naming the callback and the component
    /// it belongs to, and raises <see cref="callbackFailed"/>. Components that run callbacks of
    /// their own (event assets, dialogs) report through it so the app goes on.
    /// </summary>
    public void ReportException(Exception exception, EngineObject source, string callback)
    {
        ArgumentNullException.ThrowIfNull(exception);
        ArgumentNullException.ThrowIfNull(source);
        Report(exception, $"{callback} of {source.GetType().Name} on '{source.name}' failed");
    }

    /// <summary>As <see cref="ReportException(Exception, EngineObject, string)"/> for a delegate: named by its component, or else by its method.</summary>
    public void ReportException(Exception exception, Delegate callback, string what)
    {
        ArgumentNullException.ThrowIfNull(exception);
        ArgumentNullException.ThrowIfNull(callback);
        Report(exception, $"{what} of {Describe(callback)} failed");
    }

    /// <summary>"Type on 'name'" for a component's method, else "Type.Method" (a lambda by the method it was written in).</summary>
    internal static string Describe(Delegate callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (callback.Target is EngineObject source)
            return $"{source.GetType().Name} on '{source.name}'";
        var method = callback.Method;
        var type = method.DeclaringType;
        while (type is { DeclaringType: not null } && type.IsDefined(typeof(CompilerGeneratedAttribute), inherit: false))
            type = type.DeclaringType;
        return $"{type?.Name ?? "?"}.{WrittenName(method)}";
    }

    internal void Report(Exception exception, string line)
    {
        Log.LogException(exception, line);
        callbackFailed.Invoke(exception);
    }

    // A lambda's method is called "<Enclosing>b__3_0"; the enclosing method is the name a reader knows.
    private static string WrittenName(MethodInfo method)
    {
        var name = method.Name;
        var open = name.IndexOf('<');
        var close = name.IndexOf('>');
        return open >= 0 && close > open + 1 ? name[(open + 1)..close] : name;
    }
}
