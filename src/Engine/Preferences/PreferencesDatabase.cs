using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace CityWalk.Engine.Preferences;

/// <summary>The SQLite side of <see cref="Preferences"/>: schema, pragmas and statements.</summary>
internal static class PreferencesDatabase
{
    // Big answers make the WAL big; after each checkpoint it is cut back to this size.
    private const long JournalSizeLimit = 64L * 1024 * 1024;

    public static SqliteConnection Open(string path)
    {
        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // Without pooling, Dispose really closes the file, so the lock and the file go together.
            Pooling = false,
        }.ToString();
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        // The store owns its file (PreferencesFileLock); held locks spare every read and write
        // the file locking of a shared journal, and, set before the journal is first used, the
        // shared-memory index as well.
        Execute(connection, "PRAGMA locking_mode=EXCLUSIVE;");
        Execute(connection, "PRAGMA journal_mode=WAL;");
        Execute(connection, "PRAGMA synchronous=FULL;");
        Execute(connection, $"PRAGMA journal_size_limit={JournalSizeLimit};");
        Execute(connection,
            "CREATE TABLE IF NOT EXISTS preferences (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value);");
        // Keys with their kinds and sizes, so a key is looked up in this small index, not among the values.
        Execute(connection, "CREATE INDEX IF NOT EXISTS preferences_sizes ON preferences (key, kind, octet_length(value));");
        return connection;
    }

    public static KeyQuery PrepareReadEntry(SqliteConnection connection) =>
        new(connection, "SELECT kind, octet_length(value) FROM preferences INDEXED BY preferences_sizes WHERE key = ?1;");

    /// <summary>
    /// The kind and size of the value stored under a key, from the index alone (the value's pages
    /// are not read, however large it is), or null when there is none.
    /// </summary>
    public static PreferenceValue? ReadEntry(KeyQuery readEntry, string key) =>
        readEntry.Run(key, row => PreferenceValue.InFile(KnownKind(key, raw.sqlite3_column_int(row, 0)), raw.sqlite3_column_int(row, 1)));

    public static int CountKeys(SqliteConnection connection, SqliteTransaction? transaction)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "SELECT count(*) FROM preferences;";
        return Convert.ToInt32(command.ExecuteScalar());
    }

    public static List<string> ReadKeys(SqliteConnection connection, SqliteTransaction? transaction)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "SELECT key FROM preferences INDEXED BY preferences_sizes;";
        using var reader = command.ExecuteReader();
        var keys = new List<string>();
        while (reader.Read())
        {
            keys.Add(reader.GetString(0));
        }
        return keys;
    }

    public static KeyWrite PrepareUpsert(SqliteConnection connection) =>
        new(connection, "INSERT INTO preferences (key, kind, value) VALUES (?1, ?2, ?3) " +
            "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value;");

    public static KeyQuery PrepareRead(SqliteConnection connection) =>
        new(connection, "SELECT kind, value FROM preferences WHERE key = ?1;");

    /// <summary>The value stored under a key, or null when there is none.</summary>
    public static PreferenceValue? ReadValue(KeyQuery read, string key) =>
        read.Run(key, row => KnownKind(key, raw.sqlite3_column_int(row, 0)) switch
        {
            PreferenceKind.String => PreferenceValue.Of(System.Text.Encoding.UTF8.GetString(TextBytes(row))),
            _ => NumberValue(key, row),
        });

    /// <summary>
    /// What is stored under a key, a string as its kind and size only, with the string decoded by
    /// <paramref name="decode"/> from its stored bytes (default for another kind); null when the
    /// key is not stored.
    /// </summary>
    public static (PreferenceValue Entry, T? Decoded)? DecodeValue<T>(KeyQuery read, string key, Func<ReadOnlySpan<byte>, T> decode) =>
        read.TryRun(key, row =>
        {
            if (KnownKind(key, raw.sqlite3_column_int(row, 0)) != PreferenceKind.String)
            {
                return (NumberValue(key, row), default(T));
            }
            var bytes = TextBytes(row);
            return (PreferenceValue.InFile(PreferenceKind.String, bytes.Length), decode(bytes));
        }, out (PreferenceValue, T?) found) ? found : null;

    private static PreferenceValue NumberValue(string key, sqlite3_stmt row) =>
        KnownKind(key, raw.sqlite3_column_int(row, 0)) == PreferenceKind.Int
            ? PreferenceValue.Of(raw.sqlite3_column_int(row, 1))
            : PreferenceValue.Of(BitConverter.Int32BitsToSingle(raw.sqlite3_column_int(row, 1)));

    // The stored bytes as they are: a text may hold a NUL, where a C string would end.
    private static ReadOnlySpan<byte> TextBytes(sqlite3_stmt row) =>
        raw.sqlite3_column_type(row, 1) == raw.SQLITE_NULL ? default : raw.sqlite3_column_blob(row, 1);

    private static PreferenceKind KnownKind(string key, int stored) =>
        (PreferenceKind)stored is PreferenceKind.String or PreferenceKind.Int or PreferenceKind.Float
            ? (PreferenceKind)stored
            : throw new InvalidDataException($"Preference '{key}' has an unknown kind {stored}.");

    /// <summary>
    /// Opens one read transaction for the lookups that follow, so they share its start instead of
    /// each beginning its own; false when the connection is already in a transaction.
    /// </summary>
    public static bool BeginRead(SqliteConnection connection)
    {
        if (raw.sqlite3_get_autocommit(connection.Handle) == 0)
        {
            return false;
        }
        SqliteException.ThrowExceptionForRC(raw.sqlite3_exec(connection.Handle, "BEGIN;"), connection.Handle);
        return true;
    }

    public static void EndRead(SqliteConnection connection) =>
        SqliteException.ThrowExceptionForRC(raw.sqlite3_exec(connection.Handle, "COMMIT;"), connection.Handle);

    public static KeyWrite PrepareDelete(SqliteConnection connection) =>
        new(connection, "DELETE FROM preferences WHERE key = ?1;");

    public static void DeleteAll(SqliteConnection connection, SqliteTransaction? transaction) => Execute(connection, "DELETE FROM preferences;", transaction);

    private static void Execute(SqliteConnection connection, string sql, SqliteTransaction? transaction = null)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
