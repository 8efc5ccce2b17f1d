namespace CityWalk.Engine.Routines;

/// <summary>A routine failed (threw, or yielded something routines cannot wait for); the inner exception is the cause.</summary>
public sealed class RoutineException(string message, Exception inner) : Exception(message, inner);
