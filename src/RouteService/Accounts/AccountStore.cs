/*
 * Keeps accounts and password reset tokens in SQLite. Open picks a file or an in-memory database,
 * creates the tables and returns a store ready for use; Seed can then add the pack's accounts. The
 * asynchronous methods run blocking database work, and the slow hashing, on the thread pool.
 * Connect gives each operation a connection of its own, so calls share no connection, just the
 * connection string, the iteration count and the clock. Dispose ends the in-memory database or
 * lets go of the file.
 */
using System.Security.Cryptography;
using CityWalk.RouteService.Content;
using Microsoft.Data.Sqlite;

namespace CityWalk.RouteService.Accounts;

/// <summary>
/// Accounts in SQLite: a file in the data folder, or a private in-memory database when there is
/// none. Passwords are kept only as salted PBKDF2 hashes; reset tokens only as SHA-256 hashes.
/// </summary>
public sealed class AccountStore : IDisposable
{
    private static readonly TimeSpan ResetTokenLifetime = TimeSpan.FromHours(1);

    private readonly string m_ConnectionString;
    /// <summary>
    /// Null for a file, which needs no open connection to survive.
    /// </summary>
    private readonly SqliteConnection? m_KeepAlive;
    /// <summary>
    /// Applies to new hashes. Each row stores the count it was made with, and sign-in verifies with
    /// that one, so changing this value doesn't lock out existing accounts.
    /// </summary>
    private readonly int m_Iterations;
    private readonly TimeProvider m_Clock;

    private AccountStore(string connectionString, SqliteConnection? keepAlive, int iterations, TimeProvider clock)
    {
        m_ConnectionString = connectionString;
        m_KeepAlive = keepAlive;
        m_Iterations = iterations;
        m_Clock = clock;
    }

    /// <summary>Opens (and creates) the store: "accounts.db" in <paramref name="dataDirectory"/>, or in memory when null.</summary>
    public static AccountStore Open(string? dataDirectory, int iterations, TimeProvider clock)
    {
        AccountStore store;
        if (dataDirectory is null)
        {
            // The random name keeps two stores in one process apart, while the shared cache lets
            // connections with the same name see the same data.
            var cs = new SqliteConnectionStringBuilder
            {
                DataSource = $"accounts-{Guid.NewGuid():N}",
                Mode = SqliteOpenMode.Memory,
                Cache = SqliteCacheMode.Shared,
            }.ToString();
            // A shared in-memory database lives as long as one connection to it is open.
            var keepAlive = new SqliteConnection(cs);
            keepAlive.Open();
            store = new AccountStore(cs, keepAlive, iterations, clock);
        }
        else
        {
            Directory.CreateDirectory(dataDirectory);
            var cs = new SqliteConnectionStringBuilder
            {
                DataSource = Path.Combine(dataDirectory, "accounts.db"),
                Mode = SqliteOpenMode.ReadWriteCreate,
            }.ToString();
            store = new AccountStore(cs, null, iterations, clock);
        }
        // Must come before the store is handed out, as the other methods expect both tables to
        // exist.
        store.CreateSchema();
        return store;
    }

    /// <summary>
    /// The caller owns the connection and must dispose of it. The busy timeout belongs to a
    /// connection and not to the database, so it is set on each one: a statement that meets a lock
    /// waits up to 5 seconds before it fails.
    /// </summary>
    private SqliteConnection Connect()
    {
        var connection = new SqliteConnection(m_ConnectionString);
        connection.Open();
        using var pragma = connection.CreateCommand();
        pragma.CommandText = "PRAGMA busy_timeout = 5000;";
        pragma.ExecuteNonQuery();
        return connection;
    }

    private void CreateSchema()
    {
        using var connection = Connect();
        using var command = connection.CreateCommand();
        command.CommandText = """
            PRAGMA journal_mode = WAL;
            CREATE TABLE IF NOT EXISTS users (
                userid INTEGER PRIMARY KEY,
                email TEXT NOT NULL UNIQUE COLLATE NOCASE,
                username TEXT NOT NULL,
                role TEXT NOT NULL,
                score TEXT NOT NULL,
                facebook INTEGER NOT NULL,
                app_id INTEGER NOT NULL,
                password_salt BLOB NOT NULL,
                password_hash BLOB NOT NULL,
                password_iterations INTEGER NOT NULL,
                created_at TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS password_resets (
                token_hash BLOB PRIMARY KEY,
                userid INTEGER NOT NULL REFERENCES users(userid),
                expires_at INTEGER NOT NULL);
            """;
        command.ExecuteNonQuery();
    }

    /// <summary>Creates the pack's accounts that do not exist yet; existing ones (and their passwords) are kept.</summary>
    public int Seed(IEnumerable<SeedAccount> accounts, string password)
    {
        var created = 0;
        using var connection = Connect();
        // One transaction for the whole pack: if an insert throws, disposing of it without a
        // commit undoes the earlier ones.
        using var transaction = connection.BeginTransaction();
        foreach (var account in accounts)
        {
            var hash = PasswordHasher.Hash(password, m_Iterations);
            using var command = connection.CreateCommand();
            command.Transaction = transaction;
            // A clash on either userid or email skips the row without an error.
            command.CommandText = """
                INSERT OR IGNORE INTO users (userid, email, username, role, score, facebook, app_id, password_salt, password_hash, password_iterations, created_at)
                VALUES ($id, $email, $username, $role, $score, $facebook, 0, $salt, $hash, $iterations, $now);
                """;
            command.Parameters.AddWithValue("$id", account.UserId);
            command.Parameters.AddWithValue("$email", account.Email);
            command.Parameters.AddWithValue("$username", account.Username);
            command.Parameters.AddWithValue("$role", account.Role);
            command.Parameters.AddWithValue("$score", account.Score);
            command.Parameters.AddWithValue("$facebook", account.Facebook ? 1 : 0);
            AddHash(command, hash);
            command.Parameters.AddWithValue("$now", m_Clock.GetUtcNow().ToString("O"));
            // A skipped row adds 0, so five accounts of which two exist already return 3.
            created += command.ExecuteNonQuery();
        }
        transaction.Commit();
        return created;
    }

    /// <summary>
    /// Salt, hash and iteration count belong together, since a hash can't be verified without the
    /// other two. The parameter names must match those in the statements of Seed, RegisterAsync and
    /// ResetPasswordAsync.
    /// </summary>
    private static void AddHash(SqliteCommand command, PasswordHash hash)
    {
        command.Parameters.AddWithValue("$salt", hash.Salt);
        command.Parameters.AddWithValue("$hash", hash.Hash);
        command.Parameters.AddWithValue("$iterations", hash.Iterations);
    }

    /// <summary>
    /// ReadAccount reads these by position, so the order here and the indexes there must change
    /// together.
    /// </summary>
    private const string AccountColumns = "userid, email, username, role, score, facebook";

    private static Account ReadAccount(SqliteDataReader reader) =>
        new(reader.GetInt32(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetString(4), reader.GetInt32(5) != 0);

    public Task<Account?> FindByIdAsync(int userId) => Task.Run(() =>
    {
        using var connection = Connect();
        using var command = connection.CreateCommand();
        command.CommandText = $"SELECT {AccountColumns} FROM users WHERE userid = $id;";
        command.Parameters.AddWithValue("$id", userId);
        using var reader = command.ExecuteReader();
        return reader.Read() ? ReadAccount(reader) : null;
    });

    /// <summary>
    /// The email is compared as given, without trimming; the column's collation makes the match
    /// ignore ASCII case.
    /// </summary>
    public Task<(SignInResult Result, Account? Account)> SignInAsync(string email, string password) => Task.Run(() =>
    {
        using var connection = Connect();
        using var command = connection.CreateCommand();
        command.CommandText = $"SELECT {AccountColumns}, password_salt, password_hash, password_iterations FROM users WHERE email = $email;";
        command.Parameters.AddWithValue("$email", email);
        using var reader = command.ExecuteReader();
        if (!reader.Read())
            return (SignInResult.UserNotFound, (Account?)null);
        // The six account columns take indexes 0 to 5, then salt is 6, hash 7 and iterations 8.
        // Adding a column to AccountColumns shifts the 8.
        var stored = new PasswordHash((byte[])reader["password_salt"], (byte[])reader["password_hash"], reader.GetInt32(8));
        return PasswordHasher.Verify(password, stored)
            ? (SignInResult.SignedIn, ReadAccount(reader))
            : (SignInResult.PasswordIncorrect, null);
    });

    public Task<(RegistrationResult Result, Account? Account)> RegisterAsync(
        string email, string password, string confirmation, string username, bool facebook, int appId) => Task.Run(() =>
    {
        email = email.Trim();
        // The checks run in this order and the first broken rule is the one reported. They come
        // before the hashing, so bad input costs little.
        if (!AccountRules.IsValidEmail(email))
            return (RegistrationResult.InvalidEmail, (Account?)null);
        if (password.Length < AccountRules.MinimumPasswordLength)
            return (RegistrationResult.PasswordTooShort, null);
        if (!string.Equals(password, confirmation, StringComparison.Ordinal))
            return (RegistrationResult.ConfirmationMismatch, null);

        // Hashing before connecting means no connection is held open during the slow part.
        var hash = PasswordHasher.Hash(password, m_Iterations);
        using var connection = Connect();
        using var command = connection.CreateCommand();
        // The userid is left out, so SQLite assigns it, and RETURNING brings the stored row back
        // without a second query.
        command.CommandText = $"""
            INSERT INTO users (email, username, role, score, facebook, app_id, password_salt, password_hash, password_iterations, created_at)
            VALUES ($email, $username, 'user', '0', $facebook, $app, $salt, $hash, $iterations, $now)
            RETURNING {AccountColumns};
            """;
        command.Parameters.AddWithValue("$email", email);
        command.Parameters.AddWithValue("$username", username);
        command.Parameters.AddWithValue("$facebook", facebook ? 1 : 0);
        command.Parameters.AddWithValue("$app", appId);
        AddHash(command, hash);
        command.Parameters.AddWithValue("$now", m_Clock.GetUtcNow().ToString("O"));
        try
        {
            using var reader = command.ExecuteReader();
            reader.Read();
            return (RegistrationResult.Registered, ReadAccount(reader));
        }
        catch (SqliteException e) when (e.SqliteErrorCode == 19)
        {
            return (RegistrationResult.EmailTaken, null);
        }
    });

    /// <summary>A fresh single-use reset token for the account, or null when there is no such account.</summary>
    public Task<string?> CreateResetTokenAsync(string email) => Task.Run(() =>
    {
        using var connection = Connect();
        using var find = connection.CreateCommand();
        find.CommandText = "SELECT userid FROM users WHERE email = $email;";
        find.Parameters.AddWithValue("$email", email.Trim());
        // SQLite integers arrive as long, and a missing row gives null, so this one test covers
        // both the type and the unknown address.
        if (find.ExecuteScalar() is not long userId)
            return null;

        // 32 random bytes make 43 characters once the padding is gone. The plain token exists only
        // in the return value; the table gets its hash, so it can't be read back later.
        var token = Base64Url(RandomNumberGenerator.GetBytes(32));
        using var insert = connection.CreateCommand();
        insert.CommandText = "INSERT INTO password_resets (token_hash, userid, expires_at) VALUES ($token, $id, $expires);";
        insert.Parameters.AddWithValue("$token", SHA256.HashData(System.Text.Encoding.ASCII.GetBytes(token)));
        insert.Parameters.AddWithValue("$id", userId);
        // Stored as Unix seconds, in the same unit that ResetPasswordAsync compares. A token made
        // at second 1000 expires at 4600: it still works at 4599 but not at 4600.
        insert.Parameters.AddWithValue("$expires", (m_Clock.GetUtcNow() + ResetTokenLifetime).ToUnixTimeSeconds());
        insert.ExecuteNonQuery();
        return token;
    });

    /// <summary>Sets a new password with a reset token; the token (and the user's other tokens) are used up.</summary>
    public Task<bool> ResetPasswordAsync(string token, string newPassword) => Task.Run(() =>
    {
        // Tested before the token is looked up, so a password that is too short doesn't use the
        // link up and the user can try again.
        if (newPassword.Length < AccountRules.MinimumPasswordLength || token.Length == 0)
            return false;
        using var connection = Connect();
        // The library takes the write lock when this transaction begins, so two submissions of one
        // token run one after the other and the second no longer finds it. Returning early
        // disposes of the transaction without a commit.
        using var transaction = connection.BeginTransaction();
        using var find = connection.CreateCommand();
        find.Transaction = transaction;
        find.CommandText = "SELECT userid FROM password_resets WHERE token_hash = $token AND expires_at > $now;";
        find.Parameters.AddWithValue("$token", SHA256.HashData(System.Text.Encoding.ASCII.GetBytes(token)));
        find.Parameters.AddWithValue("$now", m_Clock.GetUtcNow().ToUnixTimeSeconds());
        if (find.ExecuteScalar() is not long userId)
            return false;

        var hash = PasswordHasher.Hash(newPassword, m_Iterations);
        using var update = connection.CreateCommand();
        update.Transaction = transaction;
        // The new hash and the removal of the tokens are committed together. Deleting by userid
        // also ends other links mailed to the same user.
        update.CommandText = """
            UPDATE users SET password_salt = $salt, password_hash = $hash, password_iterations = $iterations WHERE userid = $id;
            DELETE FROM password_resets WHERE userid = $id;
            """;
        AddHash(update, hash);
        update.Parameters.AddWithValue("$id", userId);
        update.ExecuteNonQuery();
        transaction.Commit();
        return true;
    });

    /// <summary>
    /// Makes the text fit for a URL without escaping: "+/8=" becomes "-_8".
    /// </summary>
    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public void Dispose()
    {
        // Closing this last connection is what discards an in-memory database, so it must not
        // happen while operations are still running.
        m_KeepAlive?.Dispose();
        // Closed connections to a file stay in the library's pool and would keep accounts.db open.
        // The new connection is never opened; it just tells ClearPool which pool is meant.
        SqliteConnection.ClearPool(new SqliteConnection(m_ConnectionString));
    }
}
