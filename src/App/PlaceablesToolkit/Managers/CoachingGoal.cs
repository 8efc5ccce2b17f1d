/*
 * Names what coaching should lead the user to find: tracking or planes.
 */
namespace Quillon.PlaceablesToolkit.Managers;

public enum CoachingGoal
{
    Tracking = 0,
    HorizontalPlane = 1,
    VerticalPlane = 2,
    AnyPlane = 3,
}
