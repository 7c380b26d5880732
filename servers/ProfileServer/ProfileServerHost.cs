using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

namespace ProfileServer;

/// <summary>
/// A running profile server: Kestrel on one address and port, serving <see cref="DocumentEndpoint"/> over
/// a <see cref="ProfileStore"/>. Started by the server's own program and, when the game has no shared
/// server configured, inside the game's process on loopback.
/// </summary>
public sealed class ProfileServerHost : IAsyncDisposable
{
    readonly WebApplication app;
    readonly ProfileStore store;
    int stopped;

    ProfileServerHost(WebApplication app, ProfileStore store, ProfileServerOptions options, Uri baseAddress)
    {
        this.app = app;
        this.store = store;
        Options = options;
        BaseAddress = baseAddress;
    }

    public ProfileServerOptions Options { get; }

    /// <summary>The address documents are under, ending in '/': a document is at this + id + ".json".</summary>
    public Uri BaseAddress { get; }

    /// <summary>The database file in use, as a full path.</summary>
    public string DatabasePath => store.DatabasePath;

    internal ProfileStore Store => store;

    /// <summary>
    /// Opens the database and starts listening. Throws <see cref="InvalidOperationException"/> with a
    /// message fit for the user when the database cannot be used or the address cannot be bound.
    /// </summary>
    public static async Task<ProfileServerHost> StartAsync(ProfileServerOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.Port is < 0 or > 65535) throw new ArgumentOutOfRangeException(nameof(options), $"port {options.Port} is not 0 to 65535");
        if (options.MaxDocumentBytes < 1) throw new ArgumentOutOfRangeException(nameof(options), "the document size limit must be positive");
        if (options.BodyTimeout <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(options), "the body time limit must be positive");
        if (options.BindingsPerMinute < 0) throw new ArgumentOutOfRangeException(nameof(options), "the bindings per minute cannot be negative");
        var log = options.Log ?? Console.WriteLine;
        var store = ProfileStore.Open(options.DatabasePath);

        // The empty builder reads no configuration files, environment variables or arguments of its own,
        // and logs nothing unless told: the server's settings come only from the options.
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            // No body is read past the document limit, chunked or not. Its time limit is the endpoint's own
            // (ProfileServerOptions.BodyTimeout), which unlike Kestrel's data rate may be shorter than a second.
            kestrel.Limits.MaxRequestBodySize = options.MaxDocumentBytes;
            kestrel.Limits.MinRequestBodyDataRate = null;
            kestrel.Listen(options.Address, options.Port, listen => listen.Protocols = HttpProtocols.Http1);
        });
        if (!options.HandleConsoleSignals)
            builder.Services.AddSingleton<IHostLifetime, QuietLifetime>();
        var app = builder.Build();
        var limiter = options.BindingsPerMinute > 0 ? new BindingLimiter(options.BindingsPerMinute) : null;
        var endpoint = new DocumentEndpoint(store, options, limiter, log);
        app.Run(endpoint.HandleAsync);

        try
        {
            await app.StartAsync(cancellationToken);
        }
        catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or InvalidOperationException)
        {
            await app.DisposeAsync();
            store.Close();
            throw new InvalidOperationException($"cannot listen on {Describe(options.Address, options.Port)}: {e.Message}", e);
        }

        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()
                    ?? $"http://{Describe(options.Address, options.Port)}";
        return new ProfileServerHost(app, store, options, new Uri(bound.TrimEnd('/') + "/"));
    }

    /// <summary>Completes when the server has been asked to stop (Ctrl+C, SIGTERM or <see cref="StopAsync"/>).</summary>
    public Task WaitForShutdownAsync(CancellationToken cancellationToken = default) => app.WaitForShutdownAsync(cancellationToken);

    /// <summary>Stops listening, lets running requests finish for up to five seconds, and closes the database.</summary>
    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref stopped, 1) != 0) return;
        using var grace = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        try
        {
            await app.StopAsync(grace.Token);
        }
        finally
        {
            await app.DisposeAsync();
            store.Close();
        }
    }

    public async ValueTask DisposeAsync() => await StopAsync();

    static string Describe(IPAddress address, int port)
        => address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? $"[{address}]:{port}" : $"{address}:{port}";

    /// <summary>Leaves the host program's Ctrl+C and SIGTERM alone.</summary>
    sealed class QuietLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
