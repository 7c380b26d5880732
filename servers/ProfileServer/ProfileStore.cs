using System.Globalization;
using System.Security.Cryptography;
using Microsoft.Data.Sqlite;

namespace ProfileServer;

/// <summary>What an access to one device's document found.</summary>
public enum AccessOutcome
{
    /// <summary>The token is the device's; the document (or null when it has none) is returned.</summary>
    Granted,
    /// <summary>The id belongs to a device with another token.</summary>
    Refused,
}

/// <summary>
/// The documents and the device bindings, in one SQLite table. The database runs in WAL mode with
/// synchronous=FULL, so a write is on disk before it is acknowledged and survives the process being
/// killed or the machine losing power. Every access runs in one immediate transaction: checking the
/// token, binding it to an unclaimed id and writing the document happen together or not at all.
/// </summary>
public sealed class ProfileStore
{
    const int SchemaVersion = 1;

    readonly string connectionString;

    ProfileStore(string connectionString) => this.connectionString = connectionString;

    public string DatabasePath { get; private init; } = "";

    /// <summary>Opens (creating when missing) the database; throws with a clear message when it cannot be used.</summary>
    public static ProfileStore Open(string databasePath)
    {
        var path = Path.GetFullPath(databasePath);
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var store = new ProfileStore(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString()) { DatabasePath = path };

        try
        {
            using var connection = store.Connect();
            var mode = Scalar(connection, "PRAGMA journal_mode=WAL;");
            if (!string.Equals(mode as string, "wal", StringComparison.OrdinalIgnoreCase))
                throw new InvalidOperationException($"the database {path} cannot use write-ahead logging (journal mode {mode})");
            var version = Convert.ToInt32(Scalar(connection, "PRAGMA user_version;"), CultureInfo.InvariantCulture);
            if (version > SchemaVersion)
                throw new InvalidOperationException($"the database {path} was made by a newer server (schema {version}, this one knows {SchemaVersion})");
            Execute(connection, """
                CREATE TABLE IF NOT EXISTS profiles (
                    id TEXT NOT NULL PRIMARY KEY,
                    token_hash BLOB,
                    document TEXT,
                    updated_utc TEXT NOT NULL
                ) WITHOUT ROWID;
                """);
            Execute(connection, $"PRAGMA user_version = {SchemaVersion};");
        }
        catch (SqliteException e)
        {
            throw new InvalidOperationException($"the database {path} cannot be used: {e.Message}", e);
        }
        return store;
    }

    /// <summary>
    /// Reads (<paramref name="newDocument"/> null) or replaces the document of <paramref name="id"/> for the
    /// holder of the token whose hash is <paramref name="tokenHash"/>. An id no device has claimed yet, or
    /// one released with <see cref="Unbind"/>, is bound to this token first.
    /// </summary>
    public AccessOutcome Access(string id, byte[] tokenHash, string? newDocument, out string? document)
    {
        using var connection = Connect();
        using var transaction = connection.BeginTransaction(deferred: false);
        byte[]? boundHash = null;
        string? stored = null;
        bool exists = false;
        using (var read = Command(connection, transaction, "SELECT token_hash, document FROM profiles WHERE id = $id;", ("$id", id)))
        using (var row = read.ExecuteReader())
        {
            if (row.Read())
            {
                exists = true;
                boundHash = row.IsDBNull(0) ? null : (byte[])row.GetValue(0);
                stored = row.IsDBNull(1) ? null : row.GetString(1);
            }
        }

        if (boundHash is not null && !CryptographicOperations.FixedTimeEquals(boundHash, tokenHash))
        {
            document = null;
            return AccessOutcome.Refused;
        }

        var now = DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture);
        if (!exists)
        {
            NonQuery(connection, transaction, "INSERT INTO profiles (id, token_hash, document, updated_utc) VALUES ($id, $hash, $doc, $now);",
                ("$id", id), ("$hash", tokenHash), ("$doc", (object?)newDocument ?? DBNull.Value), ("$now", now));
        }
        else if (boundHash is null || newDocument is not null)
        {
            NonQuery(connection, transaction, "UPDATE profiles SET token_hash = $hash, document = $doc, updated_utc = $now WHERE id = $id;",
                ("$id", id), ("$hash", tokenHash), ("$doc", (object?)(newDocument ?? stored) ?? DBNull.Value), ("$now", now));
        }
        transaction.Commit();
        document = newDocument ?? stored;
        return AccessOutcome.Granted;
    }

    /// <summary>
    /// Releases an id from its token, keeping its document: the next device to come with that id claims
    /// it. For a player whose device lost its token. False when the id is unknown.
    /// </summary>
    public bool Unbind(string id)
    {
        using var connection = Connect();
        var now = DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture);
        return NonQuery(connection, null, "UPDATE profiles SET token_hash = NULL, updated_utc = $now WHERE id = $id;", ("$id", id), ("$now", now)) > 0;
    }

    /// <summary>Closes the pooled connections, so the files are let go once the server stops.</summary>
    public void Close()
    {
        using var connection = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(connection);
    }

    SqliteConnection Connect()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        // Per connection: a commit returns only once the write-ahead log is flushed to disk.
        Execute(connection, "PRAGMA synchronous=FULL;");
        return connection;
    }

    static SqliteCommand Command(SqliteConnection connection, SqliteTransaction? transaction, string sql, params (string name, object value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value);
        return command;
    }

    static int NonQuery(SqliteConnection connection, SqliteTransaction? transaction, string sql, params (string name, object value)[] parameters)
    {
        using var command = Command(connection, transaction, sql, parameters);
        return command.ExecuteNonQuery();
    }

    static void Execute(SqliteConnection connection, string sql) => NonQuery(connection, null, sql);

    static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = Command(connection, null, sql);
        return command.ExecuteScalar();
    }
}
