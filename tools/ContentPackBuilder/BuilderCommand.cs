using System.Diagnostics;
using CityWalk.ContentPackBuilder.Output;
using CityWalk.ContentPackBuilder.Town;

namespace CityWalk.ContentPackBuilder;

/// <summary>Command line of the builder: <c>--out DIR --seed N [--screenshot FILE]</c>.</summary>
public static class BuilderCommand
{
    public const ulong DefaultSeed = 1652;

    public static int Run(string[] args)
    {
        string? output = null;
        string? screenshot = null;
        var screenshotZoom = 16;
        var seed = DefaultSeed;
        for (var i = 0; i < args.Length; i++)
        {
            string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--out": output = Value(); break;
                case "--seed": seed = ulong.Parse(Value(), System.Globalization.CultureInfo.InvariantCulture); break;
                case "--screenshot": screenshot = Value(); break;
                case "--screenshot-zoom": screenshotZoom = int.Parse(Value(), System.Globalization.CultureInfo.InvariantCulture); break;
                default:
                    Console.Error.WriteLine($"content-pack-builder: unknown argument '{args[i]}'");
                    Console.Error.WriteLine("usage: --out DIR [--seed N] [--screenshot FILE.png [--screenshot-zoom Z]]");
                    return 2;
            }
        }
        if (output == null)
        {
            Console.Error.WriteLine("usage: --out DIR [--seed N] [--screenshot FILE.png [--screenshot-zoom Z]]");
            return 2;
        }
        var clock = Stopwatch.StartNew();
        Console.WriteLine($"Generating {TownLayout.TownName} (seed {seed})...");
        var town = new TownGenerator(seed).Generate();
        Console.WriteLine($"  {town.Streets.Count} streets, {town.Buildings.Count} buildings, {town.Graph.NodeCount} junctions ({clock.ElapsedMilliseconds} ms)");
        Directory.CreateDirectory(Path.Combine(output, "map"));
        var mapFile = Path.Combine(output, "map", "layers.json");
        File.WriteAllText(mapFile, MapLayerWriter.Write(town));
        Console.WriteLine($"  wrote {mapFile}");
        if (screenshot != null) Screenshot.Write(mapFile, screenshot, screenshotZoom);
        return 0;
    }
}
