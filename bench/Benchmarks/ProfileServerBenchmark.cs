/*
 * Puts the same HTTP load on two profile servers, a baseline and ProfileServerHost, and prints
 * their throughput, latency and ratio. For each workload RunAsync calls MeasureAsync twice, one
 * server after the other, so the two never compete for the machine. MeasureAsync starts the server
 * on a new database, stores a document per device, warms up, and then times the runs through
 * LoadAsync. There each device has a task of its own that sends its next request only once the
 * last has been answered, so a slower server also receives fewer requests.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using ProfileServer;

namespace Benchmarks;

/// <summary>
/// The profile server under load: clients over real HTTP on loopback, each a device with its own id and
/// token sending one request after another, against the server as it is and against the request path it
/// had before (<see cref="BaselineProfileServer"/>: every request in its own IMMEDIATE transaction), in
/// the same run. Figures: requests per second and the latency's median, 99th percentile and worst.
/// </summary>
public static class ProfileServerBenchmark
{
    const int Clients = 50;
    static readonly TimeSpan Warmup = TimeSpan.FromMilliseconds(300);
    static readonly TimeSpan RunLength = TimeSpan.FromSeconds(1);

    /// <summary>What each client sends: reads only, writes only, or four reads to one write.</summary>
    enum Workload { Reads, Writes, Mixed }

    /// <summary>
    /// The rate is the median over the runs, while the latencies of all runs are pooled in one list
    /// and the failures are summed.
    /// </summary>
    sealed record Measurement(double RequestsPerSecond, List<double> LatenciesMs, int Failures);

    public static void Run(int runs) => RunAsync(runs).GetAwaiter().GetResult();

    static async Task RunAsync(int runs)
    {
        Report.Heading($"Profile server (HTTP on loopback, median of {runs} runs of {RunLength.TotalSeconds:0} s; before = one IMMEDIATE transaction per request)");
        foreach (var (workload, clients) in new[] { (Workload.Mixed, 1), (Workload.Reads, Clients), (Workload.Writes, Clients), (Workload.Mixed, Clients) })
        {
            var before = await MeasureAsync(baseline: true, workload, clients, runs);
            var after = await MeasureAsync(baseline: false, workload, clients, runs);
            string what = $"{workload.ToString().ToLowerInvariant()}, {clients} client{(clients == 1 ? "" : "s")}";
            Print($"{what}, before", before);
            Print($"{what}, after", after);
            // Above 1 means the second server handled more: 500 and then 1,500 requests/s print as
            // 3.0.
            Report.Figure($"{what}, throughput after / before", after.RequestsPerSecond / before.RequestsPerSecond, "x");
        }
    }

    /// <summary>
    /// Needs at least one latency, because Max throws on an empty list.
    /// </summary>
    static void Print(string what, Measurement m)
    {
        var detail = string.Create(CultureInfo.InvariantCulture,
            $"median {Stats.Median(m.LatenciesMs):0.00} ms, p99 {Stats.Percentile(m.LatenciesMs, 0.99):0.00} ms, worst {m.LatenciesMs.Max():0.0} ms");
        if (m.Failures > 0) detail += $", {m.Failures} failed";
        Report.Figure($"{what}, requests/s", m.RequestsPerSecond, "req/s", detail);
    }

    static async Task<Measurement> MeasureAsync(bool baseline, Workload workload, int clients, int runs)
    {
        // The random folder name gives every measurement an empty database of its own.
        var folder = Path.Combine(Path.GetTempPath(), "profile-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var database = Path.Combine(folder, "profiles.db");
        // The two servers have different types; the rest of the method needs only a way to stop
        // one and its address.
        IAsyncDisposable server;
        Uri address;
        if (baseline)
        {
            var old = await BaselineProfileServer.StartAsync(database);
            (server, address) = (old, old.BaseAddress);
        }
        else
        {
            // No limit on new ids: every benchmark client comes from the one loopback address.
            var host = await ProfileServerHost.StartAsync(new ProfileServerOptions
            {
                Port = 0, DatabasePath = database, LogRequests = false, BindingsPerMinute = 0, Log = _ => { },
            });
            (server, address) = (host, host.BaseAddress);
        }

        // Allows one connection per client, so requests do not queue inside HttpClient, and the
        // unlimited lifetime keeps connections from being replaced because of age.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionLifetime = Timeout.InfiniteTimeSpan });
        var devices = Enumerable.Range(0, clients).Select(i => new Device($"bench-{i:000}-{Guid.NewGuid():N}", AccessToken.Create())).ToArray();
        try
        {
            // Every device has its document before the clock starts.
            foreach (var device in devices) await device.SendAsync(http, address, write: true);

            // The samples are dropped; this run only warms up the server, the connections and the
            // compiled code.
            await LoadAsync(http, address, devices, workload, Warmup);
            var throughputs = new List<double>();
            var latencies = new List<double>();
            int failures = 0;
            for (int run = 0; run < runs; run++)
            {
                var clock = Stopwatch.StartNew();
                var samples = await LoadAsync(http, address, devices, workload, RunLength);
                // Divides by the time that really passed, since requests in flight at the deadline
                // still finish: 5,200 requests in 1.04 s count as 5,000 per second.
                throughputs.Add(samples.Sum(s => s.Count) / clock.Elapsed.TotalSeconds);
                foreach (var s in samples)
                {
                    latencies.AddRange(s.LatenciesMs);
                    failures += s.Failures;
                }
            }
            return new Measurement(Stats.Median(throughputs), latencies, failures);
        }
        finally
        {
            // The server goes first, because its database lies in the folder deleted next. A
            // folder that cannot be removed for an IOException is left behind without failing the
            // benchmark.
            await server.DisposeAsync();
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// Count includes the requests that failed, and so do the latencies.
    /// </summary>
    sealed record ClientSamples(int Count, List<double> LatenciesMs, int Failures);

    /// <summary>Every device sends requests one after another until the time is up.</summary>
    static async Task<ClientSamples[]> LoadAsync(HttpClient http, Uri address, Device[] devices, Workload workload, TimeSpan length)
    {
        // One deadline, in Stopwatch ticks, is shared by all devices and checked only between
        // requests.
        var until = Stopwatch.GetTimestamp() + (long)(length.TotalSeconds * Stopwatch.Frequency);
        return await Task.WhenAll(devices.Select(device => Task.Run(async () =>
        {
            // Each task fills its own list and counter, so no locking is needed; the results are
            // merged after all tasks end.
            var latencies = new List<double>(4096);
            int failures = 0;
            for (int n = 0; Stopwatch.GetTimestamp() < until; n++)
            {
                // In the mixed load n = 0 to 3 read and n = 4 writes, then 9, 14 and so on. The
                // count restarts with each LoadAsync call.
                bool write = workload switch { Workload.Writes => true, Workload.Reads => false, _ => n % 5 == 4 };
                long started = Stopwatch.GetTimestamp();
                if (!await device.SendAsync(http, address, write)) failures++;
                latencies.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            }
            return new ClientSamples(latencies.Count, latencies, failures);
        })));
    }

    /// <summary>
    /// The wallet is changed without a lock, which relies on a device having only one request under
    /// way at a time.
    /// </summary>
    sealed class Device(string id, string token)
    {
        int wallet = 300;

        public async Task<bool> SendAsync(HttpClient http, Uri address, bool write)
        {
            using var request = new HttpRequestMessage(write ? HttpMethod.Put : HttpMethod.Get, new Uri(address, id + ".json"));
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            // The wallet goes up before it is sent, so the first write carries 301 and each later
            // one differs from the last.
            if (write)
                request.Content = new StringContent(
                    $$"""{"name":"Bench","wallet":{{++wallet}},"missionsUnlocked":"00","cardsUnlocked":"170710","charactersUnlocked":"000102"}""",
                    Encoding.UTF8, "application/json");
            using var response = await http.SendAsync(request);
            // Reading the body here makes it part of the measured latency.
            await response.Content.ReadAsByteArrayAsync();
            // Only status 200 counts as success. An exception from the request is not turned into
            // false: it ends the measurement, after the clean-up in MeasureAsync.
            return response.StatusCode == HttpStatusCode.OK;
        }
    }
}
