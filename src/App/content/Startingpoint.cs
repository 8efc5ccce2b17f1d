/// <summary>
/// Holds a position as 32-bit floats; TovoContainer matches routes to it by id.
/// </summary>
public class Startingpoint
{
    public int id;
    public float latitude;
    public float longitude;

    public Startingpoint()
    {
    }

    public Startingpoint(int id, float latitude, float longitude)
    {
        this.id = id;
        this.latitude = latitude;
        this.longitude = longitude;
    }
}
