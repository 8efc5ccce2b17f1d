/*
 * Exercises the tiles command through TilesCommand.Run, which takes arguments and two writers and
 * returns an exit code: 0 for success, 1 when a tile failed, 2 when the request is refused. The
 * tile list goes to the output writer, while summaries, progress and errors go to the error
 * writer. A local tile server records requests, so tests can show that listing and refusals send
 * it none. Prefetch adds the options that download from that server into the temporary directory.
 * The last tests cover AppTileSource, which picks a tile source from settings or an embedded
 * template.
 */
using CityWalk.Commands;
using CityWalk.Platform.Map;
using CityWalk.Platform.Tests.Map;

namespace CityWalk.App.Tests.Map;

public sealed class TilesCommandTests : IAsyncLifetime
{
    private readonly string m_Directory = Directory.CreateTempSubdirectory("citywalk-tilescmd-").FullName;
    /// <summary>
    /// Both writers gather text over a whole test, so a second Run appends to what the first one
    /// wrote.
    /// </summary>
    private readonly StringWriter m_Out = new();
    private readonly StringWriter m_Err = new();
    private TileServer m_Server = null!;

    public async Task InitializeAsync() => m_Server = await TileServer.StartAsync();

    [Fact]
    public void Lists_the_tiles_of_the_area_one_per_line()
    {
        var code = TilesCommand.Run(["--zoom", "16", "--top-left", "52.3800,4.8800", "--bottom-right", "52.3700,4.9000"], m_Out, m_Err);
        Assert.Equal(0, code);
        var lines = m_Out.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Columns 33656 to 33660 by rows 21534 to 21537 make 5 × 4 = 20 tiles, the north-west one
        // first and the south-east one last.
        Assert.Equal(20, lines.Length);
        Assert.Equal("16/33656/21534", lines[0]);
        Assert.Equal("16/33660/21537", lines[^1]);
        Assert.All(lines, line => CanonicalTileId.Parse(line));
        Assert.Contains("20 tiles at zoom 16", m_Err.ToString());
        Assert.Empty(m_Server.requests);
    }

    /// <summary>
    /// In order: a missing corner, a zoom that is not a number, a corner without a comma, a file
    /// URL, a tileset name that climbs out of its directory, an unknown option, and a one-degree
    /// square at zoom 18, which is over 700 columns wide.
    /// </summary>
    [Theory]
    [InlineData("--zoom", "16", "--top-left", "52.38,4.88")]
    [InlineData("--zoom", "x", "--top-left", "52.38,4.88", "--bottom-right", "52.37,4.90")]
    [InlineData("--zoom", "16", "--top-left", "52.38;4.88", "--bottom-right", "52.37,4.90")]
    [InlineData("--zoom", "16", "--top-left", "52.38,4.88", "--bottom-right", "52.37,4.90", "--tile-url", "file:///etc/{z}/{x}/{y}")]
    [InlineData("--zoom", "16", "--top-left", "52.38,4.88", "--bottom-right", "52.37,4.90", "--tileset", "../up")]
    [InlineData("--zoom", "16", "--top-left", "52.38,4.88", "--bottom-right", "52.37,4.90", "--frobnicate")]
    [InlineData("--zoom", "18", "--top-left", "53,4", "--bottom-right", "52,5", "--prefetch")]
    public void Bad_arguments_are_refused_with_a_reason(params string[] args)
    {
        Assert.Equal(2, TilesCommand.Run(args, m_Out, m_Err));
        Assert.StartsWith("citywalk: ", m_Err.ToString());
        Assert.Empty(m_Server.requests);
    }

    /// <summary>
    /// At zoom z the world has 2^z columns and 2^z rows, so 2^32 tiles at 16 and 2^36 at 18.
    /// Neither count fits a 32-bit integer, and the refusal has to come from arithmetic on the
    /// corners, not from listing the tiles.
    /// </summary>
    [Theory]
    [InlineData(16, false, "4,294,967,296")]
    [InlineData(18, false, "68,719,476,736")]
    [InlineData(16, true, "4,294,967,296")]
    [InlineData(18, true, "68,719,476,736")]
    public void The_whole_world_is_refused_with_its_count_before_any_request_or_line(int zoom, bool prefetch, string count)
    {
        // These corners lie just inside the Web Mercator square, so they fall in its first and
        // last column and row.
        string[] area = ["--zoom", zoom.ToString(System.Globalization.CultureInfo.InvariantCulture), "--top-left", "85.0511,-180", "--bottom-right", "-85.0511,179.9999"];
        var code = prefetch ? Prefetch(area) : TilesCommand.Run(area, m_Out, m_Err);
        Assert.Equal(2, code);
        Assert.Contains($"the area has {count} tiles at zoom {zoom}, more than 20,000", m_Err.ToString());
        Assert.Empty(m_Out.ToString());
        Assert.Empty(m_Server.requests);
    }

    [Fact]
    public void A_list_longer_than_the_limit_needs_a_raised_max_tiles()
    {
        string[] area = ["--zoom", "16", "--top-left", "52.3800,4.8800", "--bottom-right", "52.3700,4.9000"];
        // The limit is inclusive: 20 tiles are refused at 19 and listed at 20.
        Assert.Equal(2, TilesCommand.Run([.. area, "--max-tiles", "19"], m_Out, m_Err));
        Assert.Empty(m_Out.ToString());
        Assert.Contains("the area has 20 tiles at zoom 16, more than 19", m_Err.ToString());
        Assert.Equal(0, TilesCommand.Run([.. area, "--max-tiles", "20"], m_Out, m_Err));
        // The refused run wrote no lines, so these 20 are from the second run alone.
        Assert.Equal(20, m_Out.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
    }

    [Fact]
    public void Prefetch_puts_every_tile_in_the_phone_cache_and_reports_progress()
    {
        var code = Prefetch("--zoom", "16", "--top-left", "52.3800,4.8800", "--bottom-right", "52.3780,4.8850");
        Assert.Equal(0, code);
        // Without --tileset, the cache file and the tileset inside it are named after the host of
        // the tile URL.
        using var cache = new MbTilesCache(Path.Combine(m_Directory, "tiles", "127.0.0.1.mbtiles"), "127.0.0.1");
        // Equal counts mean that no tile was asked for twice and none was lost on the way to the
        // cache.
        Assert.Equal(m_Server.requests.Count, cache.Count);
        Assert.True(cache.Count >= 2);
        Assert.Contains("100%", m_Err.ToString());
        Assert.Contains($"{cache.Count} of {cache.Count} tiles at zoom 16", m_Err.ToString());
        Assert.All(m_Server.requests, r => Assert.Equal(TileSource.DefaultUserAgent, r.userAgent));
    }

    [Fact]
    public void A_tile_that_fails_is_listed_and_the_run_fails()
    {
        m_Server.Fail("16/33656/21534");
        var code = Prefetch("--zoom", "16", "--top-left", "52.3800,4.8800", "--bottom-right", "52.3790,4.8830", "--tileset", "walk");
        Assert.Equal(1, code);
        Assert.Contains("failed: 16/33656/21534", m_Err.ToString());
        // A failed tile does not keep the cache file from being created, here under the name given
        // by --tileset.
        Assert.True(File.Exists(Path.Combine(m_Directory, "tiles", "walk.mbtiles")));
    }

    /// <summary>
    /// With no setting and no embedded template there is no source. A configured URL wins over the
    /// embedded one, and without a tileset its host names the tileset, with {s} read as "a"; the
    /// template itself keeps its {s}.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, null, null)]
    [InlineData(null, null, "http://127.0.0.1:5/tiles/{z}/{x}/{y}.png", "citywalk-demo", "http://127.0.0.1:5/tiles/{z}/{x}/{y}.png")]
    [InlineData("https://{s}.tiles.example/{z}/{x}/{y}.png", null, null, "a.tiles.example", "https://{s}.tiles.example/{z}/{x}/{y}.png")]
    [InlineData("https://tiles.example/{z}/{x}/{y}.png", "walks", "http://127.0.0.1:5/t/{z}/{x}/{y}.png", "walks", "https://tiles.example/{z}/{x}/{y}.png")]
    public void The_app_and_the_command_agree_on_the_tile_source(string? url, string? tileset, string? embedded, string? expectedTileset, string? expectedTemplate)
    {
        var settings = CityWalk.Engine.Application.AppSettings.FromValues(
            new Dictionary<string, string?> { ["Map:TileUrl"] = url, ["Map:Tileset"] = tileset });
        var errors = new List<string>();
        var source = TilesCommand.AppTileSource(settings, embedded, errors.Add);
        Assert.Equal(expectedTileset, source?.tilesetId);
        Assert.Equal(expectedTemplate, source?.urlTemplate);
        Assert.Empty(errors);
    }

    [Fact]
    public void Unusable_map_settings_are_reported_and_the_demo_tiles_shown()
    {
        // This template has no {x} or {y}, so it is reported once and the embedded template takes
        // its place.
        var settings = CityWalk.Engine.Application.AppSettings.FromValues(new Dictionary<string, string?> { ["Map:TileUrl"] = "https://tiles.example/{z}.png" });
        var errors = new List<string>();
        var source = TilesCommand.AppTileSource(settings, "http://127.0.0.1:5/tiles/{z}/{x}/{y}.png", errors.Add);
        Assert.Equal(TileSource.DefaultTilesetId, source!.tilesetId);
        Assert.Contains("{x}", Assert.Single(errors));
    }

    public async Task DisposeAsync()
    {
        await m_Server.DisposeAsync();
        // Pooled SQLite connections keep the database files open after they are closed, which can
        // make deleting the directory fail.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(m_Directory, recursive: true);
    }

    /// <summary>
    /// Callers pass the zoom and corners, plus any extra option such as --tileset; the server's
    /// template and the test's directory are added here.
    /// </summary>
    private int Prefetch(params string[] area) =>
        TilesCommand.Run([.. area, "--prefetch", "--tile-url", m_Server.template, "--data-dir", m_Directory], m_Out, m_Err);
}
