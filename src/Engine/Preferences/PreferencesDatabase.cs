using Microsoft.Data.Sqlite;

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
        Execute(connection, "PRAGMA journal_mode=WAL;");
        Execute(connection, "PRAGMA synchronous=FULL;");
        Execute(connection, $"PRAGMA journal_size_limit={JournalSizeLimit};");
        Execute(connection,
            "CREATE TABLE IF NOT EXISTS preferences (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value);");
        // Keys with their kinds and sizes, so opening a store reads this small index, not the values.
        Execute(connection, "CREATE INDEX IF NOT EXISTS preferences_sizes ON preferences (key, kind, octet_length(value));");
        return connection;
    }

    /// <summary>
    /// Every key with the kind and size of its value, from the index alone: no value's page is
    /// read, however large the values. The values are read on demand (<see cref="ReadValue"/>).
    /// </summary>
    public static void LoadKeys(SqliteConnection connection, Dictionary<string, PreferenceValue> into)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, kind, octet_length(value) FROM preferences INDEXED BY preferences_sizes;";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            var key = reader.GetString(0);
            var kind = (PreferenceKind)reader.GetInt32(1);
            if (kind is not (PreferenceKind.String or PreferenceKind.Int or PreferenceKind.Float))
            {
                throw new InvalidDataException($"Preference '{key}' has an unknown kind {(int)kind}.");
            }
            into[key] = PreferenceValue.InFile(kind, reader.IsDBNull(2) ? 0 : reader.GetInt32(2));
        }
    }

    public static SqliteCommand PrepareUpsert(SqliteConnection connection)
    {
        var command = connection.CreateCommand();
        command.CommandText =
            "INSERT INTO preferences (key, kind, value) VALUES ($key, $kind, $value) " +
            "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value;";
        command.Parameters.Add("$key", SqliteType.Text);
        command.Parameters.Add("$kind", SqliteType.Integer);
        command.Parameters.Add("$value", SqliteType.Text);
        command.Prepare();
        return command;
    }

    public static void BindUpsert(SqliteCommand upsert, string key, PreferenceValue value)
    {
        upsert.Parameters[0].Value = key;
        upsert.Parameters[1].Value = (int)value.Kind;
        var parameter = upsert.Parameters[2];
        switch (value.Kind)
        {
            case PreferenceKind.String:
                parameter.SqliteType = SqliteType.Text;
                parameter.Value = value.Text;
                break;
            case PreferenceKind.Int:
                parameter.SqliteType = SqliteType.Integer;
                parameter.Value = value.Int;
                break;
            default:
                // The bit pattern, because SQLite turns NaN into NULL and a float must read back exactly.
                parameter.SqliteType = SqliteType.Integer;
                parameter.Value = BitConverter.SingleToInt32Bits(value.Float);
                break;
        }
    }

    public static SqliteCommand PrepareRead(SqliteConnection connection)
    {
        var command = connection.CreateCommand();
        command.CommandText = "SELECT kind, value FROM preferences WHERE key = $key;";
        command.Parameters.Add("$key", SqliteType.Text);
        command.Prepare();
        return command;
    }

    /// <summary>The value stored under a key, or null when there is none.</summary>
    public static PreferenceValue? ReadValue(SqliteCommand read, string key)
    {
        read.Parameters[0].Value = key;
        using var reader = read.ExecuteReader();
        if (!reader.Read())
        {
            return null;
        }
        return (PreferenceKind)reader.GetInt32(0) switch
        {
            PreferenceKind.String => PreferenceValue.Of(reader.IsDBNull(1) ? "" : reader.GetString(1)),
            PreferenceKind.Int => PreferenceValue.Of(reader.GetInt32(1)),
            PreferenceKind.Float => PreferenceValue.Of(BitConverter.Int32BitsToSingle(reader.GetInt32(1))),
            var other => throw new InvalidDataException($"Preference '{key}' has an unknown kind {(int)other}."),
        };
    }

    public static SqliteCommand PrepareDelete(SqliteConnection connection)
    {
        var command = connection.CreateCommand();
        command.CommandText = "DELETE FROM preferences WHERE key = $key;";
        command.Parameters.Add("$key", SqliteType.Text);
        command.Prepare();
        return command;
    }

    public static void DeleteAll(SqliteConnection connection, SqliteTransaction? transaction) => Execute(connection, "DELETE FROM preferences;", transaction);

    private static void Execute(SqliteConnection connection, string sql, SqliteTransaction? transaction = null)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
