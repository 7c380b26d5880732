/*
 * Runs a real server and blocks its writes from outside to observe what happens meanwhile. Each
 * test takes the database's write lock with `HoldWriteLock`, starts requests without awaiting
 * them, and uses `WaitForPendingWrites` to be sure they have reached the store. Only then does it
 * check the blocked state or call `Release`, after which the writes can finish and their answers
 * are examined. Awaiting a write before the release would stall the test, because the write needs
 * the lock the test itself holds.
 */
using System.Diagnostics;
using System.Net;
using Microsoft.Data.Sqlite;

namespace ProfileServer.Tests;

/// <summary>
/// Reads and writes side by side. Another connection to the database holds its write lock, the way a
/// long write or an operator's tool would, to show who waits for it and who does not.
/// </summary>
public class ConcurrencyTests : IAsyncLifetime
{
    const string Device = "0123456789abcdef0123456789abcdef";
    static readonly string Token = AccessToken.Create();

    /// <summary>
    /// Set by `InitializeAsync`, which xUnit runs before the test. xUnit makes a new instance of
    /// the class per test, so each starts with its own server.
    /// </summary>
    RunningServer server = null!;

    public async Task InitializeAsync() => server = await RunningServer.StartAsync();

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// `BEGIN IMMEDIATE` takes SQLite's write lock at once, where a plain `BEGIN` would wait for
    /// the first write statement. The caller owns the connection and must pass it to `Release`.
    /// Pooling is off so that disposing it really closes it.
    /// </summary>
    SqliteConnection HoldWriteLock()
    {
        var connection = new SqliteConnection($"Data Source={server.Host.DatabasePath};Pooling=False");
        connection.Open();
        using var begin = connection.CreateCommand();
        begin.CommandText = "BEGIN IMMEDIATE;";
        begin.ExecuteNonQuery();
        return connection;
    }

    static void Release(SqliteConnection holder)
    {
        using var rollback = holder.CreateCommand();
        rollback.CommandText = "ROLLBACK;";
        rollback.ExecuteNonQuery();
        holder.Dispose();
    }

    /// <summary>Waits (wall clock: the server runs on its own threads) until the server has this many writes waiting.</summary>
    async Task WaitForPendingWrites(int count)
    {
        var clock = Stopwatch.StartNew();
        while (server.Host.Store.PendingWrites < count)
        {
            // A write that never arrives fails the test with a count after 20 seconds instead of
            // hanging it.
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), $"{server.Host.Store.PendingWrites} of {count} writes reached the server");
            await Task.Delay(10);
        }
    }

    [Fact]
    public async Task A_read_answers_while_a_write_waits_for_the_database_lock()
    {
        Assert.Equal(HttpStatusCode.OK, (await server.PutAsync(Device, Token, RunningServer.Ann)).StatusCode);
        var bob = RunningServer.Ann.Replace("Ann", "Bob");

        var holder = HoldWriteLock();
        var write = server.PutAsync(Device, Token, bob);
        // Without this wait the read could be answered before the write reached the store, and the
        // test would prove nothing.
        await WaitForPendingWrites(1);
        var read = await server.GetAsync(Device, Token);
        var readOfNewId = await server.GetAsync("fedcba9876543210fedcba9876543210", AccessToken.Create());

        Assert.Equal(RunningServer.Ann, await read.Content.ReadAsStringAsync());
        Assert.Equal("null", await readOfNewId.Content.ReadAsStringAsync());
        // Must be checked before the release: it shows the reads above were answered while the
        // write was still blocked.
        Assert.False(write.IsCompleted, "a write answered while another connection held the lock");
        Release(holder);

        Assert.Equal(HttpStatusCode.OK, (await write).StatusCode);
        Assert.Equal(bob, await (await server.GetAsync(Device, Token)).Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Writes_that_wait_together_are_committed_in_one_transaction_and_each_answered_after_it()
    {
        var devices = Enumerable.Range(0, 12).Select(i => (Id: $"device-{i:00}", Token: AccessToken.Create())).ToArray();
        var holder = HoldWriteLock();
        long commitsBefore = server.Host.Store.Commits;
        var writes = devices.Select(d => server.PutAsync(d.Id, d.Token, RunningServer.Ann.Replace("Ann", d.Id))).ToArray();
        // All 12 must be queued before the lock is freed; a late one could end up in a second
        // transaction and make the commit count 2.
        await WaitForPendingWrites(devices.Length);
        Assert.DoesNotContain(writes, w => w.IsCompleted);
        Release(holder);

        var answers = await Task.WhenAll(writes);
        Assert.All(answers, a => Assert.Equal(HttpStatusCode.OK, a.StatusCode));
        Assert.Equal(1, server.Host.Store.Commits - commitsBefore);
        foreach (var (id, token) in devices)
            Assert.Contains(id, await (await server.GetAsync(id, token)).Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Racing_writes_for_a_new_id_in_one_transaction_still_bind_it_to_exactly_one_token()
    {
        var tokens = Enumerable.Range(0, 8).Select(_ => AccessToken.Create()).ToArray();
        var holder = HoldWriteLock();
        // Every request uses the same id but its own token, and the name in the profile is the
        // token's first six characters, so the stored profile tells whose write won.
        var writes = tokens.Select(t => server.PutAsync(Device, t, RunningServer.Ann.Replace("Ann", t[..6]))).ToArray();
        await WaitForPendingWrites(tokens.Length);
        Release(holder);

        var answers = await Task.WhenAll(writes);
        Assert.Equal(1, answers.Count(a => a.StatusCode == HttpStatusCode.OK));
        Assert.Equal(tokens.Length - 1, answers.Count(a => a.StatusCode == HttpStatusCode.Forbidden));
        // `Task.WhenAll` keeps the order of its tasks, so the index of the OK answer is also the
        // index of its token.
        var winner = tokens[Array.FindIndex(answers, a => a.StatusCode == HttpStatusCode.OK)];
        // The winner's profile must be the one stored: none of the 7 refused writes may have
        // replaced it.
        Assert.Contains(winner[..6], await (await server.GetAsync(Device, winner)).Content.ReadAsStringAsync());
    }
}
