/*
 * Checks how the server handles request bodies that are too large or too slow, using RawHttp where
 * HttpClient would not send such a request. Head and Chunk build the HTTP text by hand, a raw
 * connection sends it, and ReadAnswerAsync collects the reply. Both refusal tests then make a
 * normal request on another connection, to show that the server still works, and look for "error:"
 * lines in its log. The server is started with a very short body timeout so that the stalled cases
 * finish quickly.
 */
using System.Net;
using System.Text;

namespace ProfileServer.Tests;

/// <summary>Bodies no game sends: too large without saying so, or too slow. Each gets its own status, never 500.</summary>
public class RequestBodyTests : IAsyncLifetime
{
    const string Device = "0123456789abcdef0123456789abcdef";
    static readonly string Token = AccessToken.Create();
    /// <summary>
    /// How long the server waits for a body, kept short because every stalled case has to sit it
    /// out. AnswerLimit is the test's own patience and must stay well above this value plus
    /// Kestrel's wait of about 5 s.
    /// </summary>
    static readonly TimeSpan BodyTimeout = TimeSpan.FromMilliseconds(300);
    static readonly TimeSpan AnswerLimit = TimeSpan.FromSeconds(20);

    RunningServer server = null!;

    public async Task InitializeAsync() => server = await RunningServer.StartAsync(options => options with { BodyTimeout = BodyTimeout });

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// The framing must end with its own \r\n; the \r\n that follows it here is then the empty line
    /// that closes the head. Without it, the body would be read as more headers.
    /// </summary>
    static string Head(string framing) => $"PUT /{Device}.json HTTP/1.1\r\nHost: localhost\r\n"
                                    + $"Authorization: Bearer {Token}\r\nContent-Type: application/json\r\n{framing}\r\n";

    /// <summary>
    /// Chunk sizes are hexadecimal in HTTP: Chunk(1000) begins with 3e8.
    /// </summary>
    static string Chunk(int size) => $"{size:x}\r\n{new string('x', size)}\r\n";

    [Theory]
    [InlineData(4097)]
    [InlineData(64 * 1024)]
    [InlineData(1024 * 1024)]
    public async Task A_chunked_body_over_the_limit_is_refused_with_413_and_the_server_goes_on(int bytes)
    {
        await using (var connection = await RawHttp.ConnectAsync(server.Host.BaseAddress))
        {
            // Sent at once, as a client streaming a file does: the server has more than the limit at hand.
            var request = new StringBuilder(Head("Transfer-Encoding: chunked\r\n"));
            // For 4097 bytes this makes four chunks of 1000 and a last one of 97. No total is
            // announced, so the server can find the excess only by counting.
            for (int sent = 0; sent < bytes; sent += 1000) request.Append(Chunk(Math.Min(1000, bytes - sent)));
            request.Append("0\r\n\r\n");
            // Not awaited yet: if the server stops reading early, a large write can block on full
            // buffers, and the answer has to be read meanwhile. It is awaited before the
            // connection is disposed, and a close by the server yields false, not an exception.
            var sending = connection.SendAsync(Encoding.ASCII.GetBytes(request.ToString()));
            var answer = await connection.ReadAnswerAsync(AnswerLimit);

            Assert.Equal(413, answer.Status);
            Assert.Contains($"at most {ProfileServerOptions.DefaultMaxDocumentBytes} bytes", answer.Body);
            await sending;
        }
        Assert.Equal("null", await (await server.GetAsync(Device, Token)).Content.ReadAsStringAsync());
        Assert.DoesNotContain(server.Log, line => line.StartsWith("error:", StringComparison.Ordinal));
    }

    // A chunked body's connection is closed only after Kestrel's own wait for the rest of it (about 5 s).
    [Theory]
    [InlineData("Content-Length: 105\r\n", "")]
    [InlineData("Content-Length: 105\r\n", """{"name":"Ann",""")]
    [InlineData("Transfer-Encoding: chunked\r\n", "69\r\n{\"name\":\"Ann\",")]
    public async Task A_body_that_stops_arriving_is_refused_with_408_and_the_connection_closed(string framing, string sentPart)
    {
        await using (var connection = await RawHttp.ConnectAsync(server.Host.BaseAddress))
        {
            // Both framings promise 105 bytes (69 in hexadecimal), but only 0 or 14 of them
            // arrive, so the server is left waiting for the rest.
            await connection.SendAsync(Head(framing) + sentPart);
            var answer = await connection.ReadAnswerAsync(AnswerLimit);

            Assert.Equal(408, answer.Status);
            Assert.Contains("did not arrive", answer.Body);
            // Checked separately, since ReadAnswerAsync can return as soon as the announced length
            // has arrived, with the connection still open.
            Assert.True(await connection.ClosedByServerAsync(AnswerLimit));
        }
        Assert.Equal(HttpStatusCode.OK, (await server.PutAsync(Device, Token, RunningServer.Ann)).StatusCode);
        Assert.DoesNotContain(server.Log, line => line.StartsWith("error:", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_body_that_arrives_in_pieces_within_the_time_is_accepted()
    {
        // Uses a server with the default timeout, because on a busy machine the 300 ms of the
        // shared one could run out between two writes.
        await using var patient = await RunningServer.StartAsync();
        await using var connection = await RawHttp.ConnectAsync(patient.Host.BaseAddress);
        var body = Encoding.UTF8.GetBytes(RunningServer.Ann);
        // The length is taken from the UTF-8 bytes, not from the characters of the string. Head,
        // first ten bytes and the rest go out as three writes.
        await connection.SendAsync(Head($"Content-Length: {body.Length}\r\n"));
        await connection.SendAsync(body[..10]);
        await connection.SendAsync(body[10..]);

        var answer = await connection.ReadAnswerAsync(AnswerLimit);
        Assert.Equal(200, answer.Status);
        Assert.Equal(RunningServer.Ann, answer.Body);
    }
}
