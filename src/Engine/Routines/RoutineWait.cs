namespace CityWalk.Engine.Routines;

/// <summary>What a suspended routine is waiting for; kept in a struct so yielding null allocates nothing.</summary>
internal struct RoutineWait
{
    public RoutineWaitKind kind;
    public int frame;
    public double time;
    public Func<bool>? condition;
    public AsyncOperation? operation;
    public Coroutine? routine;
}
