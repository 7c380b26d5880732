using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using Microsoft.Data.Sqlite;

namespace ProfileServer;

/// <summary>What an access to one device's document found.</summary>
public enum AccessOutcome
{
    /// <summary>The token is the device's (or the id is free); the document, or null when it has none.</summary>
    Granted,
    /// <summary>The id belongs to a device with another token.</summary>
    Refused,
    /// <summary>The write would claim a free id, and its client may claim no more for now.</summary>
    TooManyBindings,
}

/// <summary>The outcome of a write, with how long to wait when it was <see cref="AccessOutcome.TooManyBindings"/>.</summary>
public readonly record struct WriteResult(AccessOutcome Outcome, TimeSpan RetryAfter);

/// <summary>
/// Asked on the writer's thread when a write is about to claim a free id: true lets it, false refuses it
/// with the time until the client may claim again.
/// </summary>
public delegate bool BindingAdmission(out TimeSpan retryAfter);

/// <summary>
/// The documents and the device bindings, in one SQLite table. The database runs in WAL mode with
/// synchronous=FULL, so a write is on disk before it is acknowledged and survives the process being
/// killed or the machine losing power.
/// <para>
/// Reads take no lock: each runs on a connection of its own (kept in a small pool) and sees the last
/// committed state, whatever the writer is doing. Writes go to one writer thread, which takes the write
/// lock once for every write waiting at that moment, applies them in arrival order in one transaction
/// and completes each only after the commit. Checking the token, claiming a free id and writing the
/// document happen in that transaction, so of several devices racing for a new id exactly one wins. A
/// read never claims an id: the first write does.
/// </para>
/// </summary>
public sealed class ProfileStore : IDisposable
{
    const int SchemaVersion = 1;
    const int MaxBatch = 256;
    const string FindSql = "SELECT token_hash, document FROM profiles WHERE id = $id;";

    readonly string connectionString;
    readonly SqliteConnection writer;
    readonly StoredRowQuery writerFind;
    readonly SqliteCommand upsert;
    readonly Queue<PendingWrite> queue = new();
    readonly ConcurrentBag<StoredRowQuery> idleReaders = new();
    readonly int maxIdleReaders = Math.Max(4, Environment.ProcessorCount * 2);
    readonly Thread writerThread;
    bool closing;
    long commits;

    ProfileStore(string path, string connectionString, SqliteConnection writer)
    {
        DatabasePath = path;
        this.connectionString = connectionString;
        this.writer = writer;
        writerFind = new StoredRowQuery(writer);
        upsert = writer.CreateCommand();
        upsert.CommandText = """
            INSERT INTO profiles (id, token_hash, document, updated_utc) VALUES ($id, $hash, $doc, $now)
            ON CONFLICT (id) DO UPDATE SET token_hash = excluded.token_hash, document = excluded.document, updated_utc = excluded.updated_utc;
            """;
        foreach (var name in new[] { "$id", "$hash", "$doc", "$now" }) upsert.Parameters.Add(new SqliteParameter { ParameterName = name });
        upsert.Prepare();
        writerThread = new Thread(RunWriter) { IsBackground = true, Name = "ProfileStore writer" };
        writerThread.Start();
    }

    public string DatabasePath { get; }

    /// <summary>Writes handed to the writer that it has not taken into a transaction yet.</summary>
    internal int PendingWrites { get { lock (queue) return queue.Count; } }

    /// <summary>Transactions the writer has committed.</summary>
    internal long Commits => Interlocked.Read(ref commits);

    /// <summary>
    /// Opens (creating when missing) the database; throws <see cref="InvalidOperationException"/> with a
    /// clear message when it cannot be used. The database and its -wal and -shm files are kept readable
    /// and writable by the server's user only.
    /// </summary>
    public static ProfileStore Open(string databasePath)
    {
        var path = Path.GetFullPath(databasePath);
        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWrite,
            Pooling = false,
            DefaultTimeout = 30,
        }.ToString();

        SqliteConnection? writer = null;
        try
        {
            DatabaseFiles.PrepareOwnerOnly(path);
            writer = new SqliteConnection(connectionString);
            writer.Open();
            WaitBriefly(writer);
            var mode = Scalar(writer, "PRAGMA journal_mode=WAL;");
            if (!string.Equals(mode as string, "wal", StringComparison.OrdinalIgnoreCase))
                throw new InvalidOperationException($"the database {path} cannot use write-ahead logging (journal mode {mode})");
            // A commit returns only once the write-ahead log is flushed to disk.
            Execute(writer, "PRAGMA synchronous=FULL;");
            var version = Convert.ToInt32(Scalar(writer, "PRAGMA user_version;"), CultureInfo.InvariantCulture);
            if (version > SchemaVersion)
                throw new InvalidOperationException($"the database {path} was made by a newer server (schema {version}, this one knows {SchemaVersion})");
            Execute(writer, """
                CREATE TABLE IF NOT EXISTS profiles (
                    id TEXT NOT NULL PRIMARY KEY,
                    token_hash BLOB,
                    document TEXT,
                    updated_utc TEXT NOT NULL
                ) WITHOUT ROWID;
                """);
            Execute(writer, $"PRAGMA user_version = {SchemaVersion};");
            return new ProfileStore(path, connectionString, writer);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            writer?.Dispose();
            throw new InvalidOperationException($"the database {path} cannot be used: {e.Message}", e);
        }
        catch
        {
            writer?.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Reads the document of <paramref name="id"/> for the holder of the token whose hash is
    /// <paramref name="tokenHash"/>. Granted with null when no device has written it yet; an id released
    /// with <see cref="Unbind"/> answers its kept document to any token. Changes nothing and waits for no
    /// write.
    /// </summary>
    public AccessOutcome Read(string id, byte[] tokenHash, out string? document)
    {
        ObjectDisposedException.ThrowIf(Volatile.Read(ref closing), this);
        if (!idleReaders.TryTake(out var reader)) reader = OpenReader();
        StoredRow? row;
        try
        {
            row = reader.Find(id);
        }
        catch
        {
            reader.Dispose();
            throw;
        }
        if (idleReaders.Count < maxIdleReaders && !Volatile.Read(ref closing)) idleReaders.Add(reader);
        else reader.Dispose();

        document = null;
        if (row is { TokenHash: { } bound } && !CryptographicOperations.FixedTimeEquals(bound, tokenHash)) return AccessOutcome.Refused;
        document = row?.Document;
        return AccessOutcome.Granted;
    }

    /// <summary>
    /// Replaces the document of <paramref name="id"/> for the holder of the token whose hash is
    /// <paramref name="tokenHash"/>. An id no device holds (new, or released with <see cref="Unbind"/>) is
    /// claimed for this token, if <paramref name="admission"/> (when given) lets it. Completes once the
    /// write is committed to disk; fails when the database does.
    /// </summary>
    public Task<WriteResult> WriteAsync(string id, byte[] tokenHash, string document, BindingAdmission? admission = null)
    {
        var write = new PendingWrite(id, tokenHash, document, admission);
        lock (queue)
        {
            ObjectDisposedException.ThrowIf(closing, this);
            queue.Enqueue(write);
            Monitor.Pulse(queue);
        }
        return write.Done.Task;
    }

    /// <summary>
    /// Releases an id from its token, keeping its document: the next device to write with that id claims
    /// it. For a player whose device lost its token. False when the id is unknown.
    /// </summary>
    public bool Unbind(string id)
    {
        using var connection = new SqliteConnection(connectionString);
        connection.Open();
        WaitBriefly(connection);
        using var command = connection.CreateCommand();
        command.CommandText = "UPDATE profiles SET token_hash = NULL, updated_utc = $now WHERE id = $id;";
        command.Parameters.AddWithValue("$id", id);
        command.Parameters.AddWithValue("$now", Now());
        return command.ExecuteNonQuery() > 0;
    }

    /// <summary>
    /// Commits the writes already handed in, then closes every connection, so the files are let go. For
    /// when no request is running any more (the host stops listening first).
    /// </summary>
    public void Close()
    {
        lock (queue)
        {
            if (closing) return;
            closing = true;
            Monitor.PulseAll(queue);
        }
        writerThread.Join();
        upsert.Dispose();
        writerFind.Dispose();
        writer.Dispose();
        while (idleReaders.TryTake(out var reader)) reader.Dispose();
    }

    /// <summary>The same as <see cref="Close"/>.</summary>
    public void Dispose() => Close();

    StoredRowQuery OpenReader()
    {
        var connection = new SqliteConnection(connectionString);
        try
        {
            connection.Open();
            WaitBriefly(connection);
            Execute(connection, "PRAGMA query_only=ON;");
            return new StoredRowQuery(connection, ownsConnection: true);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    void RunWriter()
    {
        var batch = new List<PendingWrite>(MaxBatch);
        var results = new List<WriteResult>(MaxBatch);
        while (true)
        {
            lock (queue)
            {
                while (queue.Count == 0 && !closing) Monitor.Wait(queue);
                if (queue.Count == 0) return;
            }

            // The lock is taken before the batch is drawn: writes that arrive while it is awaited join it.
            Exception? failure = null;
            SqliteTransaction? transaction = null;
            // Whatever fails fails this batch only: the writer itself must go on, or every later write would wait for ever.
            try { transaction = writer.BeginTransaction(deferred: false); }
            catch (Exception e) { failure = e; }
            lock (queue)
                while (batch.Count < MaxBatch && queue.TryDequeue(out var write)) batch.Add(write);

            if (transaction is not null)
            {
                try
                {
                    var now = Now();
                    foreach (var write in batch) results.Add(Apply(write, transaction, now));
                    transaction.Commit();
                    Interlocked.Increment(ref commits);
                }
                catch (Exception e)
                {
                    failure = e;
                    try { transaction.Rollback(); }
                    catch (Exception) { }
                }
                finally { transaction.Dispose(); }
            }

            for (int i = 0; i < batch.Count; i++)
            {
                if (failure is null) batch[i].Done.TrySetResult(results[i]);
                else batch[i].Done.TrySetException(failure);
            }
            batch.Clear();
            results.Clear();
        }
    }

    WriteResult Apply(PendingWrite write, SqliteTransaction transaction, string now)
    {
        var row = writerFind.Find(write.Id, transaction);
        if (row is { TokenHash: { } bound })
        {
            if (!CryptographicOperations.FixedTimeEquals(bound, write.TokenHash)) return new WriteResult(AccessOutcome.Refused, TimeSpan.Zero);
        }
        else if (write.Admission is { } admission && !admission(out var retryAfter))
        {
            return new WriteResult(AccessOutcome.TooManyBindings, retryAfter);
        }
        upsert.Transaction = transaction;
        upsert.Parameters["$id"].Value = write.Id;
        upsert.Parameters["$hash"].Value = write.TokenHash;
        upsert.Parameters["$doc"].Value = write.Document;
        upsert.Parameters["$now"].Value = now;
        upsert.ExecuteNonQuery();
        return new WriteResult(AccessOutcome.Granted, TimeSpan.Zero);
    }

    // A read can find the log's index locked for an instant (while the writer restarts the log after a
    // checkpoint). SQLite's own busy handler retries within a millisecond or two; without it the driver
    // retries only every 150 ms.
    static void WaitBriefly(SqliteConnection connection) => Execute(connection, "PRAGMA busy_timeout = 30000;");

    static string Now() => DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture);

    static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    sealed class PendingWrite(string id, byte[] tokenHash, string document, BindingAdmission? admission)
    {
        public string Id { get; } = id;
        public byte[] TokenHash { get; } = tokenHash;
        public string Document { get; } = document;
        public BindingAdmission? Admission { get; } = admission;
        // Answered on the thread pool, never on the writer's thread.
        public TaskCompletionSource<WriteResult> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    sealed record StoredRow(byte[]? TokenHash, string? Document);

    /// <summary>The prepared lookup of one id on one connection.</summary>
    sealed class StoredRowQuery : IDisposable
    {
        readonly SqliteConnection connection;
        readonly SqliteCommand command;
        readonly SqliteParameter id;
        readonly bool ownsConnection;

        public StoredRowQuery(SqliteConnection connection, bool ownsConnection = false)
        {
            this.connection = connection;
            this.ownsConnection = ownsConnection;
            command = connection.CreateCommand();
            command.CommandText = FindSql;
            id = command.Parameters.Add(new SqliteParameter { ParameterName = "$id" });
            id.Value = "";
            command.Prepare();
        }

        public StoredRow? Find(string key, SqliteTransaction? transaction = null)
        {
            command.Transaction = transaction;
            id.Value = key;
            using var row = command.ExecuteReader();
            if (!row.Read()) return null;
            return new StoredRow(row.IsDBNull(0) ? null : (byte[])row.GetValue(0), row.IsDBNull(1) ? null : row.GetString(1));
        }

        public void Dispose()
        {
            command.Dispose();
            if (ownsConnection) connection.Dispose();
        }
    }
}
