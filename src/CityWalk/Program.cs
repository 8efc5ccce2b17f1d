namespace CityWalk;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("citywalk: not implemented yet");
        return 2;
    }
}
