using CityWalk.Engine.Preferences;

namespace CityWalk.PreferencesKillHelper;

/// <summary>
/// Writes preferences without end and prints the index of each write once the call has returned,
/// so that a test can kill the process at any point and check that every printed write survived.
/// Arguments: the preferences file, the value length in characters.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 2 || !int.TryParse(args[1], out var valueLength))
        {
            Console.Error.WriteLine("usage: PreferencesKillHelper FILE VALUE_LENGTH");
            return 2;
        }
        using var preferences = new Preferences(args[0]);
        var stdout = Console.Out;
        Console.WriteLine("open");
        for (var i = 0; ; i++)
        {
            // Every other write goes in one commit with its number, as grouped writers do.
            void Write()
            {
                preferences.SetString(KeyOf(i), ValueOf(i, valueLength));
                preferences.SetInt(KeyOf(i) + ".n", i);
            }
            if (i % 2 == 0)
            {
                preferences.WriteTogether(Write);
            }
            else
            {
                Write();
            }
            stdout.WriteLine(i);
            stdout.Flush();
        }
    }

    public static string KeyOf(int i) => $"key-{i}";

    public static string ValueOf(int i, int length) => i.ToString().PadRight(Math.Max(length, 1), (char)('a' + i % 26));
}
