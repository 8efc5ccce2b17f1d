/*
 * Tests the tile cache on disk: MbTilesCache, which keeps tiles in one SQLite file, and TileStore,
 * which hands out one such cache per tileset id. The tests write through these types, then reopen
 * the file or query it with plain SQL to see what was really stored. Every test works in a temp
 * folder of its own, deleted in Dispose.
 */
using CityWalk.Platform.Map;
using Microsoft.Data.Sqlite;

namespace CityWalk.Platform.Tests.Map;

public sealed class MbTilesCacheTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so no case sees another's files.
    /// </summary>
    private readonly string m_Directory = Directory.CreateTempSubdirectory("citywalk-mbtiles-").FullName;

    [Fact]
    public void Stored_tiles_survive_reopening_and_use_the_mbtiles_layout()
    {
        var path = Path.Combine(m_Directory, "t.mbtiles");
        var id = new CanonicalTileId(16, 33658, 21536);
        var png = TileServer.Png(16, 33658, 21536);
        using (var cache = new MbTilesCache(path, "t"))
        {
            Assert.Null(cache.Get(id));
            cache.Put(id, png);
            // Storing the same tile again must replace its row or leave it alone, not add a
            // second, so the count stays at one.
            cache.Put(id, png);
            Assert.Equal(1, cache.Count);
        }
        using (var reopened = new MbTilesCache(path, "t"))
        {
            Assert.Equal(png, reopened.Get(id));
            Assert.True(reopened.Contains(id));
            Assert.False(reopened.Contains(id with { Y = id.Y + 1 }));
        }

        // Any MBTiles reader finds the tile with its row counted from the south, and the metadata.
        using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        // A separate connection reads the file without the cache's code. Pooling is off, so
        // disposing it really closes the file.
        connection.Open();
        using var row = connection.CreateCommand();
        row.CommandText = "SELECT tile_row FROM tiles WHERE zoom_level = 16 AND tile_column = 33658";
        // Rows are stored counted from the south: at zoom 16 the last row is 65535, so y 21536
        // becomes 43999.
        Assert.Equal((1L << 16) - 1 - 21536, (long)row.ExecuteScalar()!);
        using var format = connection.CreateCommand();
        format.CommandText = "SELECT value FROM metadata WHERE name = 'format'";
        Assert.Equal("png", format.ExecuteScalar());
    }

    [Fact]
    public void A_file_that_is_no_database_is_reported()
    {
        var path = Path.Combine(m_Directory, "broken.mbtiles");
        File.WriteAllText(path, "this is not a database, just some text that is long enough to look like a header");
        // The constructor is what throws, so a broken file shows when it is opened, not at the
        // first Get. The message names the path.
        var e = Assert.Throws<InvalidDataException>(() => new MbTilesCache(path, "broken"));
        Assert.Contains(path, e.Message);
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("a/b")]
    [InlineData("..")]
    [InlineData("")]
    [InlineData("tiles?x=1")]
    public void Tileset_ids_that_are_no_plain_file_name_are_refused(string tilesetId)
    {
        using var store = new TileStore(m_Directory);
        // The id becomes the file name, as a.mbtiles below shows, so separators, parent folders,
        // an empty name and query characters are refused. ThrowsAny also accepts types derived
        // from ArgumentException.
        Assert.ThrowsAny<ArgumentException>(() => store.For(tilesetId));
    }

    [Fact]
    public void The_store_keeps_one_file_per_tileset()
    {
        using var store = new TileStore(m_Directory);
        store.For("a").Put(new CanonicalTileId(1, 0, 0), [1]);
        // Asking twice gives the same cache object, so callers share one open file per tileset.
        Assert.Same(store.For("a"), store.For("a"));
        // The same tile id is looked up under another tileset, where the tile put into a must not
        // appear.
        Assert.Null(store.For("b").Get(new CanonicalTileId(1, 0, 0)));
        Assert.True(File.Exists(Path.Combine(m_Directory, "a.mbtiles")));
    }

    public void Dispose()
    {
        // Pooled connections can keep a database file open after they are disposed, and on some
        // systems an open file cannot be deleted, so the pools are emptied first.
        SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(m_Directory, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
