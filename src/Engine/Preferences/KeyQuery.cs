using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace CityWalk.Engine.Preferences;

/// <summary>
/// A prepared SELECT of one row by key, stepped with SQLite's own calls on the store's connection
/// (so inside its transaction when one is open). Start-up looks up hundreds of answers one by one;
/// this costs a fraction of a command and data reader per lookup.
/// </summary>
internal sealed class KeyQuery : IDisposable
{
    private readonly SqliteConnection m_Connection;
    private readonly sqlite3_stmt m_Statement;

    /// <param name="sql">A SELECT with the key as its only parameter.</param>
    public KeyQuery(SqliteConnection connection, string sql)
    {
        m_Connection = connection;
        var rc = raw.sqlite3_prepare_v2(connection.Handle, sql, out m_Statement);
        SqliteException.ThrowExceptionForRC(rc, connection.Handle);
    }

    /// <summary>The row under the key made into a value by <paramref name="row"/>, or null when there is none.</summary>
    public PreferenceValue? Run(string key, Func<sqlite3_stmt, PreferenceValue> row) =>
        TryRun(key, row, out var value) ? value : null;

    /// <summary>
    /// Whether a row is stored under the key; <paramref name="row"/> makes the result while the
    /// statement stands on it (what SQLite hands out for a column is only valid until then).
    /// </summary>
    public bool TryRun<T>(string key, Func<sqlite3_stmt, T> row, out T result)
    {
        var rc = BindText(m_Statement, 1, key);
        try
        {
            SqliteException.ThrowExceptionForRC(rc, m_Connection.Handle);
            rc = raw.sqlite3_step(m_Statement);
            if (rc == raw.SQLITE_DONE)
            {
                result = default!;
                return false;
            }
            if (rc != raw.SQLITE_ROW)
            {
                SqliteException.ThrowExceptionForRC(rc, m_Connection.Handle);
            }
            result = row(m_Statement);
            return true;
        }
        finally
        {
            raw.sqlite3_reset(m_Statement);
            raw.sqlite3_clear_bindings(m_Statement);
        }
    }

    /// <summary>
    /// Binds a text with its length in bytes. SQLite's string binding cuts a text of more than a
    /// few hundred bytes at its first NUL, so a text holding one is bound from its UTF-8 bytes.
    /// </summary>
    public static int BindText(sqlite3_stmt statement, int index, string text) =>
        text.Contains('\0')
            ? raw.sqlite3_bind_text(statement, index, (ReadOnlySpan<byte>)System.Text.Encoding.UTF8.GetBytes(text))
            : raw.sqlite3_bind_text(statement, index, text);

    public void Dispose() => m_Statement.Dispose();
}
