/// <summary>
/// Numbers the four sides clockwise from north, starting at 0.
/// </summary>
public enum Bound
{
    North = 0,
    East = 1,
    South = 2,
    West = 3,
}
