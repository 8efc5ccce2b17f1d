/// <summary>Root of the starting-point answer; the reader of it sets <c>startingpoint.id</c> to <see cref="id"/>.</summary>
public class StartingpointHolder
{
    public int id;
    public Startingpoint startingpoint = new();
}
