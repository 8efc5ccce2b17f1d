using System.Globalization;
using CityWalk.Platform.Map;

namespace CityWalk.Scripting.Steps;

/// <summary>
/// prefetch tiles zoom 16 from LAT,LON to LAT,LON: fetches every map tile of the area into the
/// map's tile cache (tiles already there count at once), as the offline map download does, and
/// fails when any tile could not be fetched.
/// </summary>
public sealed class PrefetchTilesStepKind : IStepKind
{
    public string Keyword => "prefetch tiles";

    public string Syntax => "prefetch tiles zoom Z from LAT,LON to LAT,LON";

    public IScriptStep Parse(StepArguments args) => new Step(TileArea.Parse(args));

    private sealed record Step(TileArea area) : IScriptStep
    {
        public void Run(ScriptContext context)
        {
            var map = TileArea.Map(context);
            var fetcher = new RasterTileFetcher(context.Session.Web, context.Engine.MainThreadQueue, map.tileStore!, map.tileSource!);
            var answered = 0;
            var failures = new List<string>();
            fetcher.dataReceived += (_, _) => answered++;
            fetcher.fetchingError += (id, error) =>
            {
                answered++;
                failures.Add($"{id}: {error}");
            };
            var range = area.range;
            foreach (var id in range.Tiles())
                fetcher.FetchTile(id, map.tileSource!.tilesetId);
            // A slow tile server gets a second per 20 tiles, and at least half a minute.
            var bound = Math.Max(30, range.count / 20.0);
            if (!context.WaitUntil(() => answered == range.count, bound))
            {
                throw new StepFailedException(string.Create(CultureInfo.InvariantCulture,
                    $"{answered} of {range.count} tiles were answered within {bound:0} s"));
            }
            if (failures.Count > 0)
            {
                throw new StepFailedException($"{failures.Count} of {range.count} tiles failed, the first: {failures[0]}");
            }
        }
    }
}
