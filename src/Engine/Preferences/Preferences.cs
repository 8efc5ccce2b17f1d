using System.Diagnostics.CodeAnalysis;
using Microsoft.Data.Sqlite;

namespace CityWalk.Engine.Preferences;

/// <summary>
/// The engine's key–value preferences: string, int and float values in one SQLite file.
/// <para>
/// Opening the store reads nothing of it: a key is looked up in the file the first time it is
/// asked for (its kind and size from an index, or its value), and what was found, or that the
/// key is not there, is then served from memory, except strings larger than
/// <see cref="InMemoryLimit"/> bytes (the stored answers), whose values are read from the file
/// each time. Opening a store of many large answers thus costs the time and memory of what is
/// read, not of everything stored, and takes the same time for ten keys as for a hundred thousand. Every write is committed
/// before the call returns, with the journal in WAL mode and <c>synchronous=FULL</c>. In WAL mode
/// <c>NORMAL</c> would already survive the process being killed (the commit is in the OS cache
/// when the call returns) but not a power loss or an OS crash, which on a phone means a flat
/// battery; FULL survives both. The cost is one fsync of the WAL per write (a small write takes
/// several times longer than with NORMAL, see the preferences benchmarks), which the answer store
/// can afford: it writes once per downloaded answer, never per frame.
/// </para>
/// <para>
/// Each key holds one value of one kind. A setter of another kind replaces the value and its
/// kind; a getter of another kind than the stored one returns the caller's default, exactly as for
/// a missing key (<c>GetInt</c> on a key written with <c>SetString("k", "5")</c> gives the default,
/// not 5). <see cref="HasKey"/> is true whatever the kind.
/// </para>
/// <para>
/// One store owns its file: a second store (in this or another process) on the same file is
/// refused with <see cref="PreferencesInUseException"/>, because its in-memory copy would silently
/// go stale. Thread safe; every member may be called from any thread.
/// </para>
/// </summary>
public sealed class Preferences : IDisposable
{
    /// <summary>File name of the store inside the persistent data directory.</summary>
    public const string FileName = "preferences.sqlite";

    /// <summary>Strings larger than this (in UTF-8 bytes) are not kept in memory.</summary>
    public const int InMemoryLimit = 2048;

    private readonly object m_Gate = new();
    // What the keys looked up so far hold: the value (or only its kind and size while it is left
    // in the file), or null for a key the file does not have. The file is the whole truth (no
    // other store may open it); this only spares asking it twice.
    private readonly Dictionary<string, PreferenceValue?> m_Known = new(StringComparer.Ordinal);
    private readonly PreferencesFileLock m_Lock;
    private readonly SqliteConnection m_Connection;
    private readonly KeyWrite m_Upsert;
    private readonly KeyWrite m_Delete;
    private readonly KeyQuery m_Read;
    private readonly KeyQuery m_ReadEntry;
    private SqliteTransaction? m_Group;
    private int m_Savepoints;
    private bool m_Disposed;

    /// <summary>Opens (creating when missing) the store at <paramref name="path"/>.</summary>
    public Preferences(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        this.path = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(this.path)!);
        m_Lock = PreferencesFileLock.Acquire(this.path);
        try
        {
            m_Connection = PreferencesDatabase.Open(this.path);
            m_Upsert = PreferencesDatabase.PrepareUpsert(m_Connection);
            m_Delete = PreferencesDatabase.PrepareDelete(m_Connection);
            m_Read = PreferencesDatabase.PrepareRead(m_Connection);
            m_ReadEntry = PreferencesDatabase.PrepareReadEntry(m_Connection);
        }
        catch
        {
            m_Upsert?.Dispose();
            m_Delete?.Dispose();
            m_Read?.Dispose();
            m_Connection?.Dispose();
            m_Lock.Dispose();
            throw;
        }
    }

    /// <summary>Opens the store <see cref="FileName"/> inside <paramref name="dataDirectory"/>.</summary>
    public static Preferences OpenInDirectory(string dataDirectory) =>
        new(Path.Combine(dataDirectory, FileName));

    /// <summary>Full path of the SQLite file.</summary>
    public string path { get; }

    /// <summary>Number of keys held.</summary>
    public int Count
    {
        get
        {
            lock (m_Gate)
            {
                ThrowIfDisposed();
                return PreferencesDatabase.CountKeys(m_Connection, m_Group);
            }
        }
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Write(key, PreferenceValue.Of(value));
    }

    /// <summary>
    /// Writes several strings in one commit: all of them are durable when the call returns, or,
    /// when it throws, none is. One fsync for the lot instead of one per value.
    /// </summary>
    public void SetStrings(IEnumerable<KeyValuePair<string, string>> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        var changes = values.ToList();
        foreach (var (key, text) in changes)
        {
            ArgumentNullException.ThrowIfNull(key);
            ArgumentNullException.ThrowIfNull(text);
        }
        WriteTogether(() =>
        {
            foreach (var (key, text) in changes)
            {
                SetString(key, text);
            }
        });
    }

    /// <summary>
    /// Runs <paramref name="writes"/> (sets and deletes of this store, on this thread) as one
    /// commit: every write it made is durable when the call returns; when it throws, or the
    /// commit fails, none of them is kept, in the file or in memory, and the exception is
    /// rethrown. Other threads wait until it is done. A call inside another joins the outer one's
    /// commit; when it throws, its own writes are undone and the outer one may go on.
    /// </summary>
    public void WriteTogether(Action writes)
    {
        ArgumentNullException.ThrowIfNull(writes);
        lock (m_Gate)
        {
            ThrowIfDisposed();
            if (m_Group is not null)
            {
                WriteInsideGroup(m_Group, writes);
                return;
            }
            using var transaction = m_Connection.BeginTransaction();
            UseTransaction(transaction);
            try
            {
                writes();
                transaction.Commit();
            }
            catch
            {
                // The file went back to before the group; what memory knows of it is asked again.
                m_Known.Clear();
                throw;
            }
            finally
            {
                UseTransaction(null);
            }
        }
    }

    /// <summary>
    /// Under the lock: a group inside another, kept apart by a savepoint, so that a caller that
    /// catches its failure (the download store writer does, per write) commits none of it.
    /// </summary>
    private void WriteInsideGroup(SqliteTransaction group, Action writes)
    {
        var savepoint = "inner" + (++m_Savepoints).ToString(System.Globalization.CultureInfo.InvariantCulture);
        group.Save(savepoint);
        try
        {
            writes();
        }
        catch
        {
            m_Known.Clear();
            try
            {
                group.Rollback(savepoint);
            }
            catch (Exception e) when (e is SqliteException or InvalidOperationException)
            {
                // SQLite already ended the whole group (a full disk, an I/O error): its commit fails.
            }
            throw;
        }
        finally
        {
            m_Savepoints--;
        }
        group.Release(savepoint);
    }

    private void UseTransaction(SqliteTransaction? transaction)
    {
        m_Group = transaction;
    }

    public void SetInt(string key, int value) => Write(key, PreferenceValue.Of(value));

    public void SetFloat(string key, float value) => Write(key, PreferenceValue.Of(value));

    public string GetString(string key, string defaultValue = "") =>
        TryRead(key, PreferenceKind.String, out var value) ? value.Text! : defaultValue;

    /// <summary>
    /// The strings under several keys, in their order (<paramref name="defaultValue"/> for a key
    /// without a string): the keys not yet in memory are all read in one look at the file, not one
    /// each, which is what hundreds of small answers read together need.
    /// </summary>
    public string[] GetStrings(IReadOnlyList<string> keys, string defaultValue = "") =>
        ReadTogether(keys, key => TryRead(key, PreferenceKind.String, out var value) ? value.Text! : defaultValue);

    /// <summary>
    /// Decodes the string under a key straight from its stored UTF-8 bytes, for large texts read
    /// once: no string is made of it, and memory keeps only its kind and size. The bytes are only
    /// valid during <paramref name="decode"/>. False when the key holds no string.
    /// </summary>
    public bool TryDecodeString<T>(string key, Func<ReadOnlySpan<byte>, T> decode, [MaybeNullWhen(false)] out T result)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(decode);
        lock (m_Gate)
        {
            ThrowIfDisposed();
            return TryDecode(key, decode, out result);
        }
    }

    /// <summary>
    /// <see cref="TryDecodeString{T}"/> for several keys, read together as <see cref="GetStrings"/>
    /// reads them: what each decodes to, in their order (default for a key without a string).
    /// </summary>
    public T?[] DecodeStrings<T>(IReadOnlyList<string> keys, Func<ReadOnlySpan<byte>, T> decode)
    {
        ArgumentNullException.ThrowIfNull(decode);
        return ReadTogether(keys, key => TryDecode(key, decode, out var result) ? result : default);
    }

    /// <summary>What <paramref name="read"/> gives for each key, in their order, all read in one transaction.</summary>
    private T[] ReadTogether<T>(IReadOnlyList<string> keys, Func<string, T> read)
    {
        ArgumentNullException.ThrowIfNull(keys);
        foreach (var key in keys)
        {
            ArgumentNullException.ThrowIfNull(key, nameof(keys));
        }
        lock (m_Gate)
        {
            ThrowIfDisposed();
            var reading = PreferencesDatabase.BeginRead(m_Connection);
            try
            {
                var results = new T[keys.Count];
                for (var i = 0; i < results.Length; i++)
                {
                    results[i] = read(keys[i]);
                }
                return results;
            }
            finally
            {
                if (reading)
                {
                    PreferencesDatabase.EndRead(m_Connection);
                }
            }
        }
    }

    /// <summary>Under the lock: what memory knows in full is decoded from there; a string left in the file is read.</summary>
    private bool TryDecode<T>(string key, Func<ReadOnlySpan<byte>, T> decode, [MaybeNullWhen(false)] out T result)
    {
        if (m_Known.TryGetValue(key, out var known) && known is not { Kind: PreferenceKind.String, InFileOnly: true })
        {
            if (known is not { Kind: PreferenceKind.String } text)
            {
                result = default;
                return false;
            }
            result = decode(System.Text.Encoding.UTF8.GetBytes(text.Text!));
            return true;
        }
        var read = PreferencesDatabase.DecodeValue(m_Read, key, decode);
        m_Known[key] = read?.Entry;
        if (read is not { Entry.Kind: PreferenceKind.String } found)
        {
            result = default;
            return false;
        }
        result = found.Decoded!;
        return true;
    }

    public int GetInt(string key, int defaultValue = 0) =>
        TryRead(key, PreferenceKind.Int, out var value) ? value.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryRead(key, PreferenceKind.Float, out var value) ? value.Float : defaultValue;

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (m_Gate)
        {
            ThrowIfDisposed();
            return Entry(key) is not null;
        }
    }

    /// <summary>All keys, in no particular order (a snapshot).</summary>
    public IReadOnlyList<string> Keys()
    {
        lock (m_Gate)
        {
            ThrowIfDisposed();
            return PreferencesDatabase.ReadKeys(m_Connection, m_Group);
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (m_Gate)
        {
            ThrowIfDisposed();
            if (Entry(key) is null)
            {
                return;
            }
            ThrowIfGroupEnded();
            m_Delete.Run(key);
            m_Known[key] = null;
        }
    }

    public void DeleteAll()
    {
        lock (m_Gate)
        {
            ThrowIfDisposed();
            PreferencesDatabase.DeleteAll(m_Connection, m_Group);
            m_Known.Clear();
        }
    }

    /// <summary>
    /// Kept for callers written against stores that buffer writes. Every write here is already
    /// durable, so this only checks that the store is open.
    /// </summary>
    public void Save()
    {
        lock (m_Gate)
        {
            ThrowIfDisposed();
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
            m_Upsert.Dispose();
            m_Delete.Dispose();
            m_Read.Dispose();
            m_ReadEntry.Dispose();
            m_Connection.Dispose();
            m_Lock.Dispose();
        }
    }

    private void Write(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (m_Gate)
        {
            ThrowIfDisposed();
            if (Entry(key) is { } current && IsStored(key, current, value))
            {
                return;
            }
            // Database first: when the write fails the in-memory copy still matches the file.
            ThrowIfGroupEnded();
            m_Upsert.Run(key, value);
            m_Known[key] = Kept(value);
        }
    }

    private static PreferenceValue Kept(PreferenceValue value) => value.Length > InMemoryLimit ? PreferenceValue.InFile(value.Kind, value.Length) : value;

    /// <summary>Whether the file already holds this value under the key, so writing it again can be skipped.</summary>
    private bool IsStored(string key, PreferenceValue current, PreferenceValue value)
    {
        if (current.Kind != value.Kind || (current.Kind == PreferenceKind.String && current.Length != value.Length))
        {
            return false;
        }
        return (current.InFileOnly ? Load(key, current) : current).Equals(value);
    }

    /// <summary>Under the lock: what the key holds (its value, or its kind and size only), or null when it is not stored.</summary>
    private PreferenceValue? Entry(string key)
    {
        if (!m_Known.TryGetValue(key, out var known))
        {
            known = PreferencesDatabase.ReadEntry(m_ReadEntry, key);
            m_Known[key] = known;
        }
        return known;
    }

    /// <summary>
    /// Under the lock: the value of a key loaded when needed. A value first read from the file is
    /// kept in memory, unless it is a string over <see cref="InMemoryLimit"/>.
    /// </summary>
    private PreferenceValue Load(string key, PreferenceValue current)
    {
        if (!current.InFileOnly)
        {
            return current;
        }
        var read = PreferencesDatabase.ReadValue(m_Read, key)
            ?? throw new InvalidDataException($"Preference '{key}' is listed but has no row in {path}.");
        if (read.Length <= InMemoryLimit)
        {
            m_Known[key] = read;
        }
        return read;
    }

    /// <summary>Under the lock: the first look at a key reads its value at once, as it is asked for anyway.</summary>
    private PreferenceValue? ReadFirst(string key)
    {
        var read = PreferencesDatabase.ReadValue(m_Read, key);
        m_Known[key] = read is { } value ? Kept(value) : null;
        return read;
    }

    private bool TryRead(string key, PreferenceKind kind, out PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (m_Gate)
        {
            ThrowIfDisposed();
            var found = m_Known.TryGetValue(key, out var known) ? known : ReadFirst(key);
            if (found is not { } read || read.Kind != kind)
            {
                value = default;
                return false;
            }
            value = Load(key, read);
            return true;
        }
    }

    /// <summary>
    /// Under the lock: a group that SQLite itself rolled back (after a failed write: a full disk, an
    /// I/O error) takes no further writes, which would otherwise be committed on their own.
    /// </summary>
    private void ThrowIfGroupEnded()
    {
        if (m_Group is not null && SQLitePCL.raw.sqlite3_get_autocommit(m_Connection.Handle) != 0)
        {
            throw new InvalidOperationException($"The writes made together in {path} were rolled back after a failed write; none of them is kept.");
        }
    }

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(m_Disposed, this);
}
