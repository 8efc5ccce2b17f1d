/*
 * Times a preferences store against bare SQLite tables holding the same keys and values. Setup
 * fills one store and two tables, which differ only in their synchronous mode, and each benchmark
 * then performs a single read or write per call. The small-value benchmarks walk through the keys
 * with the shared counter m_Next, while the large ones use the one key "large". BareSqliteTable
 * keeps its connection open and its statements prepared, so neither opening nor parsing is part of
 * the measured time.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Microsoft.Data.Sqlite;
using Store = CityWalk.Engine.Preferences.Preferences;

namespace CityWalk.Benchmarks;

/// <summary>
/// Preferences reads and writes, small values and a 1 MB answer, each next to the same operation
/// on a bare SQLite table with the same journal settings (the baseline of its group). The bare
/// table with synchronous=NORMAL shows what the per-write fsync costs.
/// </summary>
[MemoryDiagnoser]
[CategoriesColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class PreferencesBenchmarks
{
    /// <summary>
    /// Must stay even for NextValue to alternate. With 1,001 keys, key 0 would get index (0 + 0) %
    /// 2 = 0 on the first pass and (1 + 1001) % 2 = 0 again on the second.
    /// </summary>
    private const int KeyCount = 1000;

    private string m_Directory = "";
    private Store m_Preferences = null!;
    private BareSqliteTable m_Bare = null!;
    private BareSqliteTable m_BareNormal = null!;
    private string[] m_Keys = [];
    private string[] m_SmallValues = [];
    private string[] m_LargeValues = [];
    /// <summary>
    /// Counts the calls made so far; it selects the key, the value or both, and is not reset
    /// between iterations.
    /// </summary>
    private int m_Next;

    [GlobalSetup]
    public void Setup()
    {
        // A new folder for each run, so no rows from an earlier run are present and Cleanup can
        // delete the whole folder.
        m_Directory = Path.Combine(Path.GetTempPath(), "citywalk-bench", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(m_Directory);
        m_Preferences = new Store(Path.Combine(m_Directory, "preferences.sqlite"));
        m_Bare = new BareSqliteTable(Path.Combine(m_Directory, "bare.sqlite"), "FULL");
        m_BareNormal = new BareSqliteTable(Path.Combine(m_Directory, "bare-normal.sqlite"), "NORMAL");
        m_Keys = [.. Enumerable.Range(0, KeyCount).Select(i => $"https://routes.example/v2/?q=route&id={i}")];
        // Two values per size so that consecutive writes always change the stored text.
        m_SmallValues = ["{\"id\":1,\"title\":\"Grachtengordel\"}", "{\"id\":2,\"title\":\"Jordaan\"}"];
        m_LargeValues = [new string('a', 1024 * 1024), new string('b', 1024 * 1024)];
        // Every key exists before measuring, so small writes replace rows instead of adding them,
        // and reads find a value.
        foreach (var key in m_Keys)
        {
            m_Preferences.SetString(key, m_SmallValues[0]);
            m_Bare.Set(key, m_SmallValues[0]);
            m_BareNormal.Set(key, m_SmallValues[0]);
        }
        m_Preferences.SetString("large", m_LargeValues[0]);
        m_Bare.Set("large", m_LargeValues[0]);
        m_BareNormal.Set("large", m_LargeValues[0]);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Closes all three databases before the folder that holds their files is deleted.
        m_Preferences.Dispose();
        m_Bare.Dispose();
        m_BareNormal.Dispose();
        Directory.Delete(m_Directory, recursive: true);
    }

    /// <summary>
    /// Advances the counter, so a benchmark that needs a value as well calls NextValue first to
    /// have both come from the same count.
    /// </summary>
    private string NextKey() => m_Keys[m_Next++ % KeyCount];

    /// <summary>
    /// Adding the pass number flips the value each time the keys come round. Key 0 gets index 0 at
    /// count 0, and at count 1000 it gets (1 + 1000) % 2 = 1. With m_Next % 2 alone, each key would
    /// be given the same text on every pass.
    /// </summary>
    private string NextValue(string[] values) => values[(m_Next / KeyCount + m_Next) % 2];

    /// <summary>
    /// Each category forms its own group and can have only one baseline, against which its other
    /// benchmarks get their ratio.
    /// </summary>
    [Benchmark(Baseline = true), BenchmarkCategory("write small")]
    public void BareWriteSmall()
    {
        var value = NextValue(m_SmallValues);
        m_Bare.Set(NextKey(), value);
    }

    [Benchmark, BenchmarkCategory("write small")]
    public void BareNormalWriteSmall()
    {
        var value = NextValue(m_SmallValues);
        m_BareNormal.Set(NextKey(), value);
    }

    [Benchmark, BenchmarkCategory("write small")]
    public void PreferencesWriteSmall()
    {
        var value = NextValue(m_SmallValues);
        m_Preferences.SetString(NextKey(), value);
    }

    /// <summary>
    /// Returning the text keeps the read from being optimized away as unused. The result is not
    /// null, because Setup wrote every key.
    /// </summary>
    [Benchmark(Baseline = true), BenchmarkCategory("read small")]
    public string BareReadSmall() => m_Bare.Get(NextKey())!;

    [Benchmark, BenchmarkCategory("read small")]
    public string PreferencesReadSmall() => m_Preferences.GetString(NextKey());

    /// <summary>
    /// The counter alternates the two 1 MB texts, so each call writes a different text from the
    /// call before it.
    /// </summary>
    [Benchmark(Baseline = true), BenchmarkCategory("write 1 MB")]
    public void BareWriteLarge() => m_Bare.Set("large", m_LargeValues[m_Next++ % 2]);

    [Benchmark, BenchmarkCategory("write 1 MB")]
    public void BareNormalWriteLarge() => m_BareNormal.Set("large", m_LargeValues[m_Next++ % 2]);

    [Benchmark, BenchmarkCategory("write 1 MB")]
    public void PreferencesWriteLarge() => m_Preferences.SetString("large", m_LargeValues[m_Next++ % 2]);

    [Benchmark(Baseline = true), BenchmarkCategory("read 1 MB")]
    public string BareReadLarge() => m_Bare.Get("large")!;

    [Benchmark, BenchmarkCategory("read 1 MB")]
    public string PreferencesReadLarge() => m_Preferences.GetString("large");

    /// <summary>The same table and statements as the store, without the in-memory copy.</summary>
    private sealed class BareSqliteTable : IDisposable
    {
        private readonly SqliteConnection m_Connection;
        private readonly SqliteCommand m_Upsert;
        private readonly SqliteCommand m_Select;

        public BareSqliteTable(string path, string synchronous)
        {
            // Without pooling, disposing the connection really closes the file; a pooled
            // connection could keep it open while Cleanup deletes the folder.
            m_Connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
            m_Connection.Open();
            using (var setup = m_Connection.CreateCommand())
            {
                setup.CommandText = $"PRAGMA journal_mode=WAL; PRAGMA synchronous={synchronous}; " +
                    "CREATE TABLE IF NOT EXISTS preferences (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value);";
                setup.ExecuteNonQuery();
            }
            m_Upsert = m_Connection.CreateCommand();
            // One statement covers both new and existing keys: on a conflict, excluded stands for
            // the row that was to be inserted.
            m_Upsert.CommandText = "INSERT INTO preferences (key, kind, value) VALUES ($key, 0, $value) " +
                "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value;";
            m_Upsert.Parameters.Add("$key", SqliteType.Text);
            m_Upsert.Parameters.Add("$value", SqliteType.Text);
            m_Upsert.Prepare();
            m_Select = m_Connection.CreateCommand();
            m_Select.CommandText = "SELECT value FROM preferences WHERE key = $key;";
            m_Select.Parameters.Add("$key", SqliteType.Text);
            m_Select.Prepare();
        }

        public void Set(string key, string value)
        {
            // Parameters are set by position, so these indexes depend on the order in which the
            // constructor added them. With no transaction open, each call is a commit of its own.
            m_Upsert.Parameters[0].Value = key;
            m_Upsert.Parameters[1].Value = value;
            m_Upsert.ExecuteNonQuery();
        }

        public string? Get(string key)
        {
            m_Select.Parameters[0].Value = key;
            // Gives null both when the key has no row and when the stored value is not text.
            return m_Select.ExecuteScalar() as string;
        }

        public void Dispose()
        {
            // The commands belong to the connection, so they are released before it closes.
            m_Upsert.Dispose();
            m_Select.Dispose();
            m_Connection.Dispose();
        }
    }
}
