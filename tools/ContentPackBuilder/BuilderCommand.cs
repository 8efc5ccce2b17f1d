/*
 * Parses the command line, generates a town from a seed and writes its map, records and media into
 * a staging folder, which replaces the target once ContentPack.Load accepts it. The generator's
 * town feeds both the map layer and DemoPack, and both write through one MediaStore, whose index
 * is written last. The exit code is 0 for success, 2 for bad arguments and 1 for an invalid pack
 * or an InvalidOperationException during the build; other exceptions pass to the caller after the
 * staging folder is removed.
 */
using System.Diagnostics;
using System.Globalization;
using CityWalk.ContentPackBuilder.Content;
using CityWalk.ContentPackBuilder.Output;
using CityWalk.ContentPackBuilder.Town;
using CityWalk.RouteService.Content;

namespace CityWalk.ContentPackBuilder;

/// <summary>
/// Command line of the builder. Builds the whole pack into a fresh folder beside the target, checks
/// it with the service's own pack loader, then puts it in place, so a failed build leaves the old
/// pack untouched.
/// </summary>
public static class BuilderCommand
{
    public const ulong DefaultSeed = 1652;
    private const string Usage = "usage: --out DIR [--seed N] [--reuse-media DIR | --no-reuse] [--screenshot FILE.png [--screenshot-zoom Z]]";

    public static int Run(string[] args)
    {
        string? output = null;
        string? screenshot = null;
        string? reuse = null;
        var noReuse = false;
        var screenshotZoom = 16;
        var seed = DefaultSeed;
        try
        {
            for (var i = 0; i < args.Length; i++)
            {
                // Takes the next argument and moves i onto it, so the loop does not read the value
                // as an option. When nothing follows, i stays put and the message names the
                // option: a lone --out gives "--out needs a value".
                string Value() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
                switch (args[i])
                {
                    case "--out": output = Value(); break;
                    // Text that is no number, or one out of range such as -1, throws here and ends
                    // as a usage error with code 2.
                    case "--seed": seed = ulong.Parse(Value(), CultureInfo.InvariantCulture); break;
                    case "--reuse-media": reuse = Value(); break;
                    case "--no-reuse": noReuse = true; break;
                    case "--screenshot": screenshot = Value(); break;
                    case "--screenshot-zoom": screenshotZoom = int.Parse(Value(), CultureInfo.InvariantCulture); break;
                    default: throw new ArgumentException($"unknown argument '{args[i]}'");
                }
            }
            if (output == null) throw new ArgumentException("--out is required");
        }
        catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
        {
            Console.Error.WriteLine($"content-pack-builder: {e.Message}");
            Console.Error.WriteLine(Usage);
            return 2;
        }

        // The order of choice for reuse is --no-reuse first, then the --reuse-media folder, then
        // an existing target, and otherwise none.
        var target = Path.GetFullPath(output);
        // Media made by outside tools are taken from the pack being replaced unless told otherwise.
        var reuseRoot = noReuse ? null : reuse != null ? Path.GetFullPath(reuse) : Directory.Exists(target) ? target : null;
        // The trailing separator is cut so that /out/pack/ gives the sibling /out/pack.building
        // and not a folder inside the target.
        var staging = target.TrimEnd(Path.DirectorySeparatorChar) + ".building";
        // A run that was killed can leave its staging folder behind; stale files in it would end
        // up in the new pack.
        if (Directory.Exists(staging)) Directory.Delete(staging, recursive: true);
        Directory.CreateDirectory(staging);
        try
        {
            var clock = Stopwatch.StartNew();
            Console.WriteLine($"Generating {TownLayout.TownName} (seed {seed})...");
            var town = new TownGenerator(seed).Generate();
            Console.WriteLine($"  {town.Streets.Count} streets, {town.Buildings.Count} buildings, {town.Graph.NodeCount} junctions ({clock.ElapsedMilliseconds} ms)");
            var store = new MediaStore(staging, reuseRoot);
            store.Write("map/layers.json", System.Text.Encoding.UTF8.GetBytes(MapLayerWriter.Write(town)));
            Console.WriteLine("Writing content records and media...");
            new DemoPack(town, store).Write();
            store.WriteIndex();
            Console.WriteLine($"  {store.Made} media made by ffmpeg/espeak-ng, {store.Reused} reused ({clock.ElapsedMilliseconds} ms)");

            var pack = ContentPack.Load(staging);
            Console.WriteLine($"  checked by the service's pack loader: apps {string.Join(", ", pack.BundleIds)}");

            // Directory.Move needs a free destination, so the old pack goes first. This must stay
            // after the media are written and the pack is loaded, because the old pack may be the
            // source of reused media.
            if (Directory.Exists(target)) Directory.Delete(target, recursive: true);
            Directory.Move(staging, target);
            var bytes = Directory.EnumerateFiles(target, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length);
            Console.WriteLine($"Wrote {target}: {bytes / 1048576.0:0.0} MB");
        }
        catch (ContentPackException e)
        {
            Console.Error.WriteLine($"content-pack-builder: the generated pack is not valid: {e.Message}");
            return 1;
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"content-pack-builder: {e.Message}");
            return 1;
        }
        finally
        {
            // After a successful move the staging folder no longer exists, so this deletes
            // something only when the build failed.
            if (Directory.Exists(staging)) Directory.Delete(staging, recursive: true);
        }
        // Drawn from the map in its final place, so an error here leaves the new pack installed.
        if (screenshot != null) Screenshot.Write(Path.Combine(target, "map", "layers.json"), screenshot, screenshotZoom);
        return 0;
    }
}
