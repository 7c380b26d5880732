/*
 * Serves profile documents over HTTP on a loopback port, backed by one SQLite table. StartAsync
 * prepares the database, starts Kestrel and only then hands out the server. ServeAsync checks the
 * path, method and token, reads and normalises the body of a PUT, and leaves the decision to
 * Access, which does its lookup and any write in one transaction. Requests share no mutable state
 * in this class, so their order is settled by SQLite's write lock. DisposeAsync must be awaited to
 * stop the listener and let go of the pooled connections.
 */
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using ProfileServer;

namespace Benchmarks;

/// <summary>
/// The profile server's request path as it was before reads and writes were separated, kept here only
/// as the benchmark's baseline: every request, reads included, opens a pooled connection, sets
/// synchronous=FULL and runs in its own IMMEDIATE transaction (taking the database's write lock), and a
/// read of an id nobody holds binds it. Requests that find the lock taken wait in the SQLite driver's
/// busy steps. Token parsing and the document check are the server's own.
/// </summary>
public sealed partial class BaselineProfileServer : IAsyncDisposable
{
    const int MaxDocumentBytes = ProfileServerOptions.DefaultMaxDocumentBytes;

    readonly WebApplication app;
    readonly string connectionString;

    BaselineProfileServer(WebApplication app, string connectionString)
    {
        this.app = app;
        this.connectionString = connectionString;
    }

    /// <summary>
    /// Set by StartAsync once the port is known; the private constructor means callers get no
    /// instance before that.
    /// </summary>
    public Uri BaseAddress { get; private set; } = null!;

    public static async Task<BaselineProfileServer> StartAsync(string databasePath)
    {
        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        // WAL mode is stored in the database file, so setting it once here is enough. The
        // synchronous setting belongs to a connection, which is why Connect repeats it.
        using (var connection = Connect(connectionString))
        {
            Execute(connection, null, "PRAGMA journal_mode=WAL;");
            // A NULL token_hash means the id is not bound to a token yet, and a NULL document
            // means that nothing has been saved under it.
            Execute(connection, null, """
                CREATE TABLE IF NOT EXISTS profiles (
                    id TEXT NOT NULL PRIMARY KEY,
                    token_hash BLOB,
                    document TEXT,
                    updated_utc TEXT NOT NULL
                ) WITHOUT ROWID;
                """);
        }

        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            // Kept well above the document limit so that ReadBodyAsync meets an oversized body
            // first and the caller gets this class's 400 answer.
            kestrel.Limits.MaxRequestBodySize = Math.Max(MaxDocumentBytes * 4L, 64 * 1024);
            // Port 0 lets the system choose a free port; the real one is read back after the
            // start.
            kestrel.Listen(IPAddress.Loopback, 0, listen => listen.Protocols = HttpProtocols.Http1);
        });
        var app = builder.Build();
        var server = new BaselineProfileServer(app, connectionString);
        // This overload adds the final request handler and returns; it does not start the server
        // or block.
        app.Run(server.ServeAsync);
        await app.StartAsync();
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        // Leaves exactly one trailing slash, so a relative address such as "abc.json" resolves
        // beneath it.
        server.BaseAddress = new Uri(bound.TrimEnd('/') + "/");
        return server;
    }

    async Task ServeAsync(HttpContext context)
    {
        var request = context.Request;
        var match = DocumentPath().Match(request.Path.Value ?? "");
        bool isGet = HttpMethods.IsGet(request.Method), isPut = HttpMethods.IsPut(request.Method);
        var token = AccessToken.FromRequest(request, out _);
        if (!match.Success || (!isGet && !isPut) || token is null)
        {
            await AnswerAsync(context, StatusCodes.Status400BadRequest, """{"error":"not served by the baseline"}""");
            return;
        }

        // Stays null for a GET, which is how Access tells a read from a write.
        string? newDocument = null;
        if (isPut)
        {
            var body = await ReadBodyAsync(context);
            if (body is null || !ProfileDocument.TryNormalize(body, out newDocument, out _))
            {
                await AnswerAsync(context, StatusCodes.Status400BadRequest, """{"error":"not a profile"}""");
                return;
            }
        }
        // The token itself goes no further than this; Access compares and stores its hash.
        if (!Access(match.Groups["id"].Value, AccessToken.Hash(token), newDocument, out var document))
        {
            await AnswerAsync(context, StatusCodes.Status403Forbidden, """{"error":"Permission denied: this document belongs to another device"}""");
            return;
        }
        // An id without a saved document is answered with the JSON literal null and status 200,
        // not with a 404.
        await AnswerAsync(context, StatusCodes.Status200OK, document ?? "null");
    }

    static async Task<byte[]?> ReadBodyAsync(HttpContext context)
    {
        // Refuses a declared oversize before reading. Without a Content-Length the comparison with
        // null is false, and the loop below enforces the limit.
        if (context.Request.ContentLength > MaxDocumentBytes) return null;
        using var buffer = new MemoryStream();
        var chunk = new byte[Math.Min(MaxDocumentBytes + 1, 8192)];
        int read;
        while ((read = await context.Request.Body.ReadAsync(chunk, context.RequestAborted)) > 0)
        {
            buffer.Write(chunk, 0, read);
            // Checked after each chunk, so the buffer exceeds the limit by at most one chunk
            // before reading stops.
            if (buffer.Length > MaxDocumentBytes) return null;
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// Returns false when the id is bound to another token. Otherwise it binds the id if needed,
    /// stores a new document if there is one, and gives back the document now held, or null.
    /// </summary>
    bool Access(string id, byte[] tokenHash, string? newDocument, out string? document)
    {
        using var connection = Connect(connectionString);
        // Not deferred, so the write lock is taken before the SELECT. Two first requests for one
        // id therefore cannot both find it free: the second sees the row the first has committed.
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

        // Nothing has been written at this point; returning without a commit rolls the transaction
        // back and releases the lock.
        if (boundHash is not null && !CryptographicOperations.FixedTimeEquals(boundHash, tokenHash))
        {
            document = null;
            return false;
        }

        var now = DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture);
        // A GET of an unknown id inserts a row with the hash and a NULL document. A second GET
        // with the same token matches neither branch and writes nothing. A read that binds an
        // existing unbound row runs the UPDATE, where falling back to the stored document keeps it
        // from being erased.
        if (!exists)
            Execute(connection, transaction, "INSERT INTO profiles (id, token_hash, document, updated_utc) VALUES ($id, $hash, $doc, $now);",
                ("$id", id), ("$hash", tokenHash), ("$doc", (object?)newDocument ?? DBNull.Value), ("$now", now));
        else if (boundHash is null || newDocument is not null)
            Execute(connection, transaction, "UPDATE profiles SET token_hash = $hash, document = $doc, updated_utc = $now WHERE id = $id;",
                ("$id", id), ("$hash", tokenHash), ("$doc", (object?)(newDocument ?? stored) ?? DBNull.Value), ("$now", now));
        transaction.Commit();
        document = newDocument ?? stored;
        return true;
    }

    /// <summary>
    /// The caller owns the connection; disposing it returns it to the pool for the next request.
    /// </summary>
    static SqliteConnection Connect(string connectionString)
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        Execute(connection, null, "PRAGMA synchronous=FULL;");
        return connection;
    }

    /// <summary>
    /// Values are bound as parameters, not put into the SQL text. A missing value must be passed as
    /// DBNull.Value, as Access does for the document.
    /// </summary>
    static SqliteCommand Command(SqliteConnection connection, SqliteTransaction? transaction, string sql, params (string name, object value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value);
        return command;
    }

    static void Execute(SqliteConnection connection, SqliteTransaction? transaction, string sql, params (string name, object value)[] parameters)
    {
        using var command = Command(connection, transaction, sql, parameters);
        command.ExecuteNonQuery();
    }

    static async Task AnswerAsync(HttpContext context, int status, string json)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json; charset=utf-8";
        var bytes = Encoding.UTF8.GetBytes(json);
        // Counted in bytes, not characters, since UTF-8 text can be longer; it must be set before
        // the first write sends the headers.
        context.Response.ContentLength = bytes.Length;
        await context.Response.Body.WriteAsync(bytes, context.RequestAborted);
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
        // Last, once requests have stopped: pooled connections would otherwise keep the database
        // file open and could hinder its deletion.
        SqliteConnection.ClearAllPools();
    }

    /// <summary>
    /// "/abc-1.json" gives the id "abc-1"; "/a/b.json" and an id of 129 characters do not match.
    /// </summary>
    [GeneratedRegex(@"^/(?<id>[A-Za-z0-9_-]{1,128})\.json$")]
    private static partial Regex DocumentPath();
}
