/*
 * Tests the limit on new device ids per client address at two levels. The first test sends real
 * requests to a running server and checks the refusal, its headers and what was stored. The others
 * call `BindingLimiter` directly and pass in the time themselves, so window edges can be tested
 * exactly and without waiting.
 */
using System.Net;
using System.Text.Json;

namespace ProfileServer.Tests;

/// <summary>Claiming ids costs the server a row each: one client address may claim only so many a minute.</summary>
public class BindingLimitTests
{
    [Fact]
    public async Task Claims_past_the_limit_of_an_address_are_refused_with_429_and_Retry_After()
    {
        await using var server = await RunningServer.StartAsync(options => options with { BindingsPerMinute = 3 });
        var devices = Enumerable.Range(0, 4).Select(i => (Id: $"device-{i}", Token: AccessToken.Create())).ToArray();

        foreach (var (id, token) in devices[..3])
            Assert.Equal(HttpStatusCode.OK, (await server.PutAsync(id, token, RunningServer.Ann)).StatusCode);
        // The fourth new id within the minute is the first over the limit of 3.
        var refused = await server.PutAsync(devices[3].Id, devices[3].Token, RunningServer.Ann);

        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        var retryAfter = refused.Headers.RetryAfter?.Delta;
        Assert.NotNull(retryAfter);
        Assert.InRange(retryAfter.Value.TotalSeconds, 1, 60);
        using (var error = JsonDocument.Parse(await refused.Content.ReadAsStringAsync()))
            Assert.Contains("too many new devices from this address", error.RootElement.GetProperty("error").GetString());
        // The refused claim must leave no row behind, since rows are what the limit protects.
        Assert.Equal(3, server.StoredIds());

        // Devices already claimed go on writing, and reads are never counted.
        Assert.Equal(HttpStatusCode.OK, (await server.PutAsync(devices[0].Id, devices[0].Token, RunningServer.Ann.Replace("300", "5"))).StatusCode);
        // The refused id is still unclaimed, so reading it gives "null" instead of another 429.
        Assert.Equal("null", await (await server.GetAsync(devices[3].Id, devices[3].Token)).Content.ReadAsStringAsync());
    }

    static readonly IPAddress Alpha = IPAddress.Parse("192.0.2.1");

    // Each row: the claims of one address so far (seconds since start), then one more at "now".
    [Theory]
    [InlineData(new double[] { }, 0, true, 0)]
    [InlineData(new double[] { 0 }, 10, true, 0)]
    [InlineData(new double[] { 0, 10 }, 20, false, 40)]
    [InlineData(new double[] { 0, 10 }, 59.5, false, 0.5)]
    [InlineData(new double[] { 0, 10 }, 60, true, 0)]
    [InlineData(new double[] { 0, 10, 60 }, 65, false, 5)]
    [InlineData(new double[] { 0, 10, 60 }, 70, true, 0)]
    public void An_address_gets_two_claims_in_any_minute(double[] earlier, double now, bool allowed, double retryAfterSeconds)
    {
        // The window slides with each accepted claim and is not reset on the minute. After claims
        // at 0 and 10, a try at 20 waits for the first to expire at 60, hence 40 seconds. At
        // exactly 60 that claim no longer counts, so a third is accepted; at 65 those from 10 and
        // 60 fill the budget, leaving 5 seconds until 70.
        var limiter = new BindingLimiter(2);
        foreach (var at in earlier) limiter.TryTake(Alpha, TimeSpan.FromSeconds(at), out _);

        Assert.Equal(allowed, limiter.TryTake(Alpha, TimeSpan.FromSeconds(now), out var retryAfter));
        Assert.Equal(TimeSpan.FromSeconds(retryAfterSeconds), retryAfter);
    }

    /// <summary>
    /// An IPv4 address and its IPv6-mapped form count as one client. Other IPv6 addresses are
    /// grouped by their first 64 bits: changing only the lower half stays in the same budget, while
    /// a different fourth group gets its own.
    /// </summary>
    [Theory]
    [InlineData("192.0.2.1", "192.0.2.2", false)]
    [InlineData("192.0.2.1", "::ffff:192.0.2.1", true)]
    [InlineData("2001:db8:1:2::1", "2001:db8:1:2:ffff:ffff:ffff:ffff", true)]
    [InlineData("2001:db8:1:2::1", "2001:db8:1:3::1", false)]
    public void Addresses_of_one_client_share_a_budget(string first, string second, bool shared)
    {
        var limiter = new BindingLimiter(1);
        Assert.True(limiter.TryTake(IPAddress.Parse(first), TimeSpan.Zero, out _));

        // One second later the first claim still counts, so this one succeeds only if the address
        // has a separate budget.
        Assert.Equal(!shared, limiter.TryTake(IPAddress.Parse(second), TimeSpan.FromSeconds(1), out _));
    }
}
