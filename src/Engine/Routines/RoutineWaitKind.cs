/*
 * Selects which RoutineWait fields RoutineScheduler consults before it resumes a routine.
 */
namespace CityWalk.Engine.Routines;

internal enum RoutineWaitKind
{
    None,
    Frame,
    ScaledTime,
    RealTime,
    EndOfFrame,
    Until,
    While,
    Operation,
    Routine,
}
