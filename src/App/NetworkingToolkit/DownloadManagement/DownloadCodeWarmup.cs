using System.Reflection;
using System.Runtime.CompilerServices;
using CityWalk.Engine.Net;

namespace Quillon.NetworkingToolkit.DownloadManagement;

/// <summary>
/// Compiles the download engine's code on a pool thread before the first download runs it. A
/// method is compiled when it is first called, on the thread that calls it: without this, the
/// tap that starts the first download of a process compiled about a hundred methods of the batch,
/// its jobs and their web requests in that one frame (15–25 ms on a busy machine), and its next
/// frames a few dozen more. An app that started offline has run none of them before that tap.
/// Once per process; what a first call would compile anyway is only compiled earlier.
/// </summary>
public static class DownloadCodeWarmup
{
    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic
        | BindingFlags.Instance | BindingFlags.Static;

    private static readonly Lazy<Task<int>> s_Warmup = new(() => Task.Run(CompileAll));

    /// <summary>Starts the compiling (the first call) and returns its task, whose result is the number of methods compiled.</summary>
    public static Task<int> Start() => s_Warmup.Value;

    private static int CompileAll()
    {
        var compiled = 0;
        foreach (var type in DownloadTypes())
        {
            foreach (var method in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
            {
                if (IsCompilable(method))
                {
                    RuntimeHelpers.PrepareMethod(method.MethodHandle);
                    compiled++;
                }
            }
        }
        return compiled;
    }

    /// <summary>
    /// The jobs, their manager and handlers, and the web requests under them, with their
    /// lambdas and routines (nested types the compiler made).
    /// </summary>
    private static IEnumerable<Type> DownloadTypes() =>
        typeof(DownloadManager).Assembly.GetTypes().Where(type => InNamespace(type, typeof(DownloadManager).Namespace!))
            .Concat(typeof(WebRequest).Assembly.GetTypes().Where(type => InNamespace(type, typeof(WebRequest).Namespace!)))
            .Where(type => !type.ContainsGenericParameters && !type.IsInterface && !typeof(Delegate).IsAssignableFrom(type));

    private static bool InNamespace(Type type, string root) =>
        type.Namespace is { } name && (name == root || name.StartsWith(root + ".", StringComparison.Ordinal));

    /// <summary>Methods with a body of their own; open generic ones have no single code to compile.</summary>
    private static bool IsCompilable(MethodBase method) =>
        !method.IsAbstract && !method.ContainsGenericParameters
        && (method.MethodImplementationFlags & (MethodImplAttributes.Runtime | MethodImplAttributes.InternalCall)) == 0
        && (method.Attributes & MethodAttributes.PinvokeImpl) == 0;
}
