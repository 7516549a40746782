/*
 * Stores the accounts in one SQLite table and returns them as UserRecord snapshots. Each public
 * call opens its own connection and disposes it; the connection string and the write lock are the
 * state they share. Writes run one at a time under that lock and, apart from RequestReset, read
 * the row back on the same connection, so the caller gets what was stored. Expected failures such
 * as a taken name, a wrong password or a missing account come back as null or false, while SQLite
 * errors surface as exceptions.
 */
using System.Globalization;
using System.Security.Cryptography;
using Microsoft.Data.Sqlite;

namespace HeroRings.ReferenceBackend.Storage;

/// <summary>
/// Accounts in SQLite. The client sends an MD5 digest of the password; the server keeps only a
/// salted PBKDF2 hash of that digest.
/// </summary>
public sealed class UserDatabase
{
    /// <summary>
    /// The count is not stored with the hashes, so changing it makes every existing password fail
    /// to verify.
    /// </summary>
    private const int HashIterations = 100_000;
    /// <summary>
    /// Used both to write times and to parse them exactly in Find; a change would make stored
    /// last_seen values unreadable. Times are UTC to the whole second.
    /// </summary>
    private const string TimeFormat = "yyyy-MM-dd HH:mm:ss";

    private readonly string _connectionString;
    /// <summary>
    /// Serialises the writers within this instance; plain reads do not take it.
    /// </summary>
    private readonly Lock _writeLock = new();

    /// <summary>
    /// Opens the database once at construction, so a path that cannot be opened fails here and not
    /// at the first request.
    /// </summary>
    public UserDatabase(string path)
    {
        // Without pooling, disposing a connection really closes it, so the database file is not
        // held open between calls.
        _connectionString = new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString();
        using var connection = Open();
        // An existing table is left exactly as it is, so a column added to this text does not
        // reach databases already created. NOCASE makes names unique without regard to ASCII
        // letter case: after "Bob", "bob" is taken.
        Execute(connection, """
            CREATE TABLE IF NOT EXISTS users (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                username TEXT NOT NULL UNIQUE COLLATE NOCASE,
                email TEXT NOT NULL DEFAULT '',
                password_salt BLOB NOT NULL,
                password_hash BLOB NOT NULL,
                last_seen TEXT,
                custom_data TEXT NOT NULL DEFAULT '{}',
                app_custom_data TEXT NOT NULL DEFAULT '{}',
                reset_requested TEXT
            );
            """);
    }

    /// <summary>Creates an account; null when the name is taken.</summary>
    public UserRecord? Create(string username, string passwordDigest, string email, string customData, string appCustomData)
    {
        // A fresh salt per account makes equal passwords hash differently.
        var salt = RandomNumberGenerator.GetBytes(16);
        lock (_writeLock)
        {
            using var connection = Open();
            using var command = connection.CreateCommand();
            // A name conflict inserts nothing and so returns no id. Letting the constraint decide
            // avoids a gap between checking the name and inserting it.
            command.CommandText = """
                INSERT INTO users (username, email, password_salt, password_hash, custom_data, app_custom_data)
                VALUES ($username, $email, $salt, $hash, $custom, $app)
                ON CONFLICT(username) DO NOTHING
                RETURNING id;
                """;
            command.Parameters.AddWithValue("$username", username);
            command.Parameters.AddWithValue("$email", email);
            command.Parameters.AddWithValue("$salt", salt);
            command.Parameters.AddWithValue("$hash", Hash(passwordDigest, salt));
            command.Parameters.AddWithValue("$custom", customData);
            command.Parameters.AddWithValue("$app", appCustomData);
            // SQLite integers arrive as long; when no row came back the scalar is null, the
            // pattern fails and the caller gets null.
            return command.ExecuteScalar() is long id ? Find(connection, id) : null;
        }
    }

    /// <summary>The account when the name and password digest match, with its last-seen time set to now.</summary>
    public UserRecord? Login(string username, string passwordDigest)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        // The comparison takes the column's NOCASE collation, so "BOB" logs in to the account
        // "Bob".
        command.CommandText = "SELECT id, password_salt, password_hash FROM users WHERE username = $username;";
        command.Parameters.AddWithValue("$username", username);
        long id;
        // The block ends the reader before Touch writes through a second connection; an open read
        // could hold a lock that blocks that write.
        using (var reader = command.ExecuteReader())
        {
            if (!reader.Read())
            {
                return null;
            }
            id = reader.GetInt64(0);
            var salt = (byte[])reader[1];
            var expected = (byte[])reader[2];
            // The digest is hashed again with the stored salt, and the comparison time does not
            // reveal how many bytes matched.
            if (!CryptographicOperations.FixedTimeEquals(expected, Hash(passwordDigest, salt)))
            {
                return null;
            }
        }
        // Touch reads the account again, so the result carries the new last-seen time, or is null
        // if the row has gone meanwhile.
        return Touch(id);
    }

    /// <summary>Sets the account's last-seen time to now; null when it does not exist.</summary>
    public UserRecord? Touch(long id)
    {
        lock (_writeLock)
        {
            using var connection = Open();
            using var command = connection.CreateCommand();
            command.CommandText = "UPDATE users SET last_seen = $now WHERE id = $id;";
            command.Parameters.AddWithValue("$now", DateTime.UtcNow.ToString(TimeFormat, CultureInfo.InvariantCulture));
            command.Parameters.AddWithValue("$id", id);
            // The id is the primary key, so the count is 1 for an existing account and 0
            // otherwise.
            return command.ExecuteNonQuery() == 1 ? Find(connection, id) : null;
        }
    }

    /// <summary>Saves name, e-mail and custom data; null when the account is gone or the new name is taken.</summary>
    public UserRecord? Update(long id, string username, string? email, string customData, string appCustomData)
    {
        lock (_writeLock)
        {
            using var connection = Open();
            using var command = connection.CreateCommand();
            // OR IGNORE skips the row when the new name belongs to another account, leaving its
            // other columns unchanged as well. Changing only the case of one's own name is no
            // conflict. COALESCE keeps the stored e-mail when the parameter is NULL.
            command.CommandText = """
                UPDATE OR IGNORE users SET username = $username, email = COALESCE($email, email),
                    custom_data = $custom, app_custom_data = $app, last_seen = $now
                WHERE id = $id;
                """;
            command.Parameters.AddWithValue("$username", username);
            // SQL NULL has to be passed as DBNull; a parameter whose value is a plain null is
            // rejected when the command runs.
            command.Parameters.AddWithValue("$email", (object?)email ?? DBNull.Value);
            command.Parameters.AddWithValue("$custom", customData);
            command.Parameters.AddWithValue("$app", appCustomData);
            command.Parameters.AddWithValue("$now", DateTime.UtcNow.ToString(TimeFormat, CultureInfo.InvariantCulture));
            command.Parameters.AddWithValue("$id", id);
            // Zero rows can mean a missing id or a taken name; null does not tell the two apart.
            return command.ExecuteNonQuery() == 1 ? Find(connection, id) : null;
        }
    }

    /// <summary>Marks a password reset as asked for; false when no such account exists.</summary>
    public bool RequestReset(long id, string username)
    {
        lock (_writeLock)
        {
            using var connection = Open();
            using var command = connection.CreateCommand();
            // A positive id wins and the name is then ignored: id 7 with name "Bob" marks account
            // 7. The name lookup ignores ASCII case through the column's collation.
            command.CommandText = id > 0
                ? "UPDATE users SET reset_requested = $now WHERE id = $id;"
                : "UPDATE users SET reset_requested = $now WHERE username = $username;";
            command.Parameters.AddWithValue("$now", DateTime.UtcNow.ToString(TimeFormat, CultureInfo.InvariantCulture));
            command.Parameters.AddWithValue("$id", id);
            command.Parameters.AddWithValue("$username", username);
            // Asking again only overwrites the time, and still returns true.
            return command.ExecuteNonQuery() == 1;
        }
    }

    /// <summary>
    /// Reads without changing the last-seen time, unlike Touch.
    /// </summary>
    public UserRecord? Find(long id)
    {
        using var connection = Open();
        return Find(connection, id);
    }

    /// <summary>Whether a reset was asked for the account (for tests and operators).</summary>
    public bool HasResetRequest(string username)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        // The expression yields 1 or 0 for an existing account and no row for an unknown name; the
        // latter ends as false.
        command.CommandText = "SELECT reset_requested IS NOT NULL FROM users WHERE username = $username;";
        command.Parameters.AddWithValue("$username", username);
        return command.ExecuteScalar() is long flag && flag == 1;
    }

    /// <summary>
    /// Runs on the caller's open connection, which stays open for the caller to dispose.
    /// </summary>
    private static UserRecord? Find(SqliteConnection connection, long id)
    {
        using var command = connection.CreateCommand();
        // The reader below picks columns by position, so this order and the indexes 0 to 5 must
        // change together.
        command.CommandText = "SELECT id, username, email, last_seen, custom_data, app_custom_data FROM users WHERE id = $id;";
        command.Parameters.AddWithValue("$id", id);
        using var reader = command.ExecuteReader();
        if (!reader.Read())
        {
            return null;
        }
        // last_seen is NULL until the first login, ping or update. Parsed times carry no kind, so
        // they are marked as UTC, which is how they were written.
        return new UserRecord
        {
            Id = reader.GetInt64(0),
            Username = reader.GetString(1),
            Email = reader.GetString(2),
            LastSeenUtc = reader.IsDBNull(3)
                ? null
                : DateTime.SpecifyKind(DateTime.ParseExact(reader.GetString(3), TimeFormat, CultureInfo.InvariantCulture), DateTimeKind.Utc),
            CustomData = reader.GetString(4),
            AppCustomData = reader.GetString(5),
        };
    }

    /// <summary>
    /// The digest goes in as text, so the letter case of its hex digits matters. Create and Login
    /// must both come through here, or the stored and computed hashes would not match.
    /// </summary>
    private static byte[] Hash(string passwordDigest, byte[] salt) =>
        Rfc2898DeriveBytes.Pbkdf2(passwordDigest, salt, HashIterations, HashAlgorithmName.SHA256, 32);

    /// <summary>
    /// The caller owns the connection and must dispose it.
    /// </summary>
    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return connection;
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
