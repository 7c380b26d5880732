/*
 * Runs a small Kestrel server inside the test process. StartAsync builds the application, and each
 * request is first recorded in Requests and then handed to the current Handler, which writes the
 * answer. Tests take addresses from BaseUrl, may swap Handler between requests, and dispose the
 * server to stop it.
 */
using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;

namespace Platform.Tests.Http;

/// <summary>A real HTTP server on loopback whose answers the test writes; it remembers what it was sent.</summary>
public sealed class LoopbackServer : IAsyncDisposable
{
    readonly WebApplication app;

    LoopbackServer(WebApplication app, Func<HttpContext, Task> handler)
    {
        this.app = app;
        Handler = handler;
    }

    /// <summary>Answers every request; replaceable while the server runs.</summary>
    public Func<HttpContext, Task> Handler { get; set; }

    /// <summary>
    /// Filled on server threads while the test thread reads it, hence a concurrent queue.
    /// </summary>
    public ConcurrentQueue<Received> Requests { get; } = new();

    /// <summary>
    /// Holds the port really bound, so it is usable after the start. It ends in one slash, so tests
    /// append a bare name such as "doc.json".
    /// </summary>
    public string BaseUrl => app.Urls.First().TrimEnd('/') + "/";

    public static async Task<LoopbackServer> StartAsync(Func<HttpContext, Task> handler)
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore().ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        var server = new LoopbackServer(app, handler);
        // This Run overload adds the final request step and does not start the server; StartAsync
        // below does.
        app.Run(async context =>
        {
            // The body is read and recorded before the handler runs, so a request whose answer is
            // held back is already in Requests.
            using var reader = new StreamReader(context.Request.Body);
            var body = await reader.ReadToEndAsync();
            server.Requests.Enqueue(new Received(context.Request.Method, context.Request.Path, context.Request.QueryString.Value ?? "",
                context.Request.Headers.Authorization.ToString(), context.Request.ContentType ?? "", body));
            await server.Handler(context);
        });
        await app.StartAsync();
        return server;
    }

    public static Func<HttpContext, Task> Answer(int status, string body) => async context =>
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json";
        await context.Response.WriteAsync(body);
    };

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }

    public sealed record Received(string Method, string Path, string Query, string Authorization, string ContentType, string Body);
}
