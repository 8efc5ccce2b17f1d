using Microsoft.Data.Sqlite;

namespace CityWalk.Platform.Map;

/// <summary>
/// A disk cache of raster tiles in the MBTiles layout (SQLite tables "metadata" and "tiles", rows
/// counted from the south as that layout wants), so a cache file can be opened by any MBTiles
/// reader and an MBTiles file made elsewhere can serve the map. Safe to use from any thread: the
/// map reads and writes it off the main thread.
/// </summary>
public sealed class MbTilesCache : IDisposable
{
    private readonly object m_Gate = new();
    private readonly SqliteConnection m_Connection;
    private bool m_Disposed;

    /// <summary>Opens the file, creating it and its tables when absent.</summary>
    /// <exception cref="InvalidDataException">The file exists but is no SQLite database.</exception>
    public MbTilesCache(string path, string tilesetName)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        ArgumentNullException.ThrowIfNull(tilesetName);
        this.path = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(this.path)!);
        m_Connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = this.path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString());
        try
        {
            m_Connection.Open();
            Execute("PRAGMA journal_mode=WAL;");
            Execute("PRAGMA synchronous=NORMAL;");
            Execute("CREATE TABLE IF NOT EXISTS metadata (name TEXT, value TEXT);");
            Execute("CREATE UNIQUE INDEX IF NOT EXISTS name ON metadata (name);");
            Execute("CREATE TABLE IF NOT EXISTS tiles (zoom_level INTEGER, tile_column INTEGER, tile_row INTEGER, tile_data BLOB);");
            Execute("CREATE UNIQUE INDEX IF NOT EXISTS tile_index ON tiles (zoom_level, tile_column, tile_row);");
            using var meta = m_Connection.CreateCommand();
            meta.CommandText = "INSERT OR IGNORE INTO metadata (name, value) VALUES ('name', $name), ('format', 'png'), ('type', 'baselayer'), ('version', '1');";
            meta.Parameters.AddWithValue("$name", tilesetName);
            meta.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            m_Connection.Dispose();
            throw new InvalidDataException($"The tile cache {this.path} cannot be used: {e.Message}", e);
        }
    }

    public string path { get; }

    /// <summary>Number of stored tiles.</summary>
    public long Count
    {
        get
        {
            lock (m_Gate)
            {
                ThrowIfDisposed();
                using var command = m_Connection.CreateCommand();
                command.CommandText = "SELECT COUNT(*) FROM tiles;";
                return (long)command.ExecuteScalar()!;
            }
        }
    }

    /// <summary>The stored picture of a tile, or null.</summary>
    public byte[]? Get(CanonicalTileId id)
    {
        CheckTile(id);
        lock (m_Gate)
        {
            ThrowIfDisposed();
            using var command = m_Connection.CreateCommand();
            command.CommandText = "SELECT tile_data FROM tiles WHERE zoom_level = $z AND tile_column = $x AND tile_row = $row;";
            AddKey(command, id);
            return command.ExecuteScalar() as byte[];
        }
    }

    public bool Contains(CanonicalTileId id)
    {
        CheckTile(id);
        lock (m_Gate)
        {
            ThrowIfDisposed();
            using var command = m_Connection.CreateCommand();
            command.CommandText = "SELECT 1 FROM tiles WHERE zoom_level = $z AND tile_column = $x AND tile_row = $row;";
            AddKey(command, id);
            return command.ExecuteScalar() is not null;
        }
    }

    /// <summary>Stores (or replaces) a tile's picture.</summary>
    public void Put(CanonicalTileId id, byte[] data)
    {
        CheckTile(id);
        ArgumentNullException.ThrowIfNull(data);
        lock (m_Gate)
        {
            ThrowIfDisposed();
            using var command = m_Connection.CreateCommand();
            command.CommandText = "INSERT OR REPLACE INTO tiles (zoom_level, tile_column, tile_row, tile_data) VALUES ($z, $x, $row, $data);";
            AddKey(command, id);
            command.Parameters.AddWithValue("$data", data);
            command.ExecuteNonQuery();
        }
    }

    public void Dispose()
    {
        lock (m_Gate)
        {
            if (m_Disposed)
            {
                return;
            }
            m_Disposed = true;
            m_Connection.Dispose();
        }
    }

    /// <summary>MBTiles counts rows from the south (TMS); the map counts them from the north.</summary>
    private static void AddKey(SqliteCommand command, CanonicalTileId id)
    {
        command.Parameters.AddWithValue("$z", id.Z);
        command.Parameters.AddWithValue("$x", id.X);
        command.Parameters.AddWithValue("$row", (1 << id.Z) - 1 - id.Y);
    }

    private static void CheckTile(CanonicalTileId id)
    {
        if (!id.IsValid)
        {
            throw new ArgumentOutOfRangeException(nameof(id), id, "There is no such tile in the XYZ scheme.");
        }
    }

    private void Execute(string sql)
    {
        using var command = m_Connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(m_Disposed, this);
}
