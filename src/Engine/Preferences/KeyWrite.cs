using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace CityWalk.Engine.Preferences;

/// <summary>
/// A prepared write of one key (an upsert of its kind and value, or a delete), stepped with
/// SQLite's own calls on the store's connection, so inside its transaction when one is open.
/// Texts are bound with their length (<see cref="KeyQuery.BindText"/>): a command parameter cuts
/// a text of more than a few hundred bytes at its first NUL.
/// </summary>
internal sealed class KeyWrite : IDisposable
{
    private readonly SqliteConnection m_Connection;
    private readonly sqlite3_stmt m_Statement;

    /// <param name="sql">The key as ?1; for an upsert its kind as ?2 and its value as ?3.</param>
    public KeyWrite(SqliteConnection connection, string sql)
    {
        m_Connection = connection;
        var rc = raw.sqlite3_prepare_v2(connection.Handle, sql, out m_Statement);
        SqliteException.ThrowExceptionForRC(rc, connection.Handle);
    }

    /// <summary>Runs the statement for the key, with the kind and value of <paramref name="value"/> when given.</summary>
    public void Run(string key, PreferenceValue? value = null)
    {
        try
        {
            Check(KeyQuery.BindText(m_Statement, 1, key));
            if (value is { } bound)
            {
                Check(raw.sqlite3_bind_int(m_Statement, 2, (int)bound.Kind));
                Check(bound.Kind switch
                {
                    PreferenceKind.String => KeyQuery.BindText(m_Statement, 3, bound.Text!),
                    PreferenceKind.Int => raw.sqlite3_bind_int(m_Statement, 3, bound.Int),
                    // The bit pattern, because SQLite turns NaN into NULL and a float must read back exactly.
                    _ => raw.sqlite3_bind_int(m_Statement, 3, BitConverter.SingleToInt32Bits(bound.Float)),
                });
            }
            var rc = raw.sqlite3_step(m_Statement);
            if (rc != raw.SQLITE_DONE)
            {
                SqliteException.ThrowExceptionForRC(rc, m_Connection.Handle);
            }
        }
        finally
        {
            raw.sqlite3_reset(m_Statement);
            raw.sqlite3_clear_bindings(m_Statement);
        }
    }

    private void Check(int rc) => SqliteException.ThrowExceptionForRC(rc, m_Connection.Handle);

    public void Dispose() => m_Statement.Dispose();
}
