using System.Net.Sockets;
using System.Text;

namespace ProfileServer.Tests;

/// <summary>
/// One HTTP/1.1 connection written byte by byte, for requests no well-behaved client sends: bodies that
/// stall, chunked bodies without end. Reads the answer's status line, headers and body.
/// </summary>
public sealed class RawHttp : IAsyncDisposable
{
    readonly TcpClient client = new();
    NetworkStream stream = null!;

    public static async Task<RawHttp> ConnectAsync(Uri server)
    {
        var raw = new RawHttp();
        await raw.client.ConnectAsync(server.Host, server.Port);
        raw.stream = raw.client.GetStream();
        return raw;
    }

    public async Task SendAsync(string text) => await SendAsync(Encoding.Latin1.GetBytes(text));

    /// <summary>Writes bytes; false when the server has already closed the connection.</summary>
    public async Task<bool> SendAsync(byte[] bytes)
    {
        try
        {
            await stream.WriteAsync(bytes);
            return true;
        }
        catch (IOException) { return false; }
    }

    /// <summary>The answer: status code, headers (names in lower case) and body; waits for it up to the limit.</summary>
    public async Task<(int Status, Dictionary<string, string> Headers, string Body)> ReadAnswerAsync(TimeSpan limit)
    {
        using var timeout = new CancellationTokenSource(limit);
        var received = new MemoryStream();
        var buffer = new byte[8192];
        int headEnd = -1;
        Dictionary<string, string> headers = new();
        int status = 0, length = -1;
        while (true)
        {
            int read;
            try { read = await stream.ReadAsync(buffer, timeout.Token); }
            catch (IOException) { read = 0; }
            if (read == 0) break;
            received.Write(buffer, 0, read);
            var text = Encoding.Latin1.GetString(received.ToArray());
            if (headEnd < 0 && (headEnd = text.IndexOf("\r\n\r\n", StringComparison.Ordinal)) >= 0)
            {
                var lines = text[..headEnd].Split("\r\n");
                status = int.Parse(lines[0].Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
                foreach (var line in lines.Skip(1))
                {
                    int colon = line.IndexOf(':');
                    headers[line[..colon].Trim().ToLowerInvariant()] = line[(colon + 1)..].Trim();
                }
                if (headers.TryGetValue("content-length", out var value)) length = int.Parse(value, System.Globalization.CultureInfo.InvariantCulture);
            }
            if (headEnd >= 0 && length >= 0 && received.Length >= headEnd + 4 + length) break;
        }
        if (headEnd < 0) throw new IOException($"no answer, only {received.Length} bytes");
        var all = received.ToArray();
        return (status, headers, Encoding.UTF8.GetString(all, headEnd + 4, all.Length - headEnd - 4));
    }

    /// <summary>True when the server closes the connection (reads end) within the limit.</summary>
    public async Task<bool> ClosedByServerAsync(TimeSpan limit)
    {
        using var timeout = new CancellationTokenSource(limit);
        var buffer = new byte[1024];
        try
        {
            while (await stream.ReadAsync(buffer, timeout.Token) > 0) { }
            return true;
        }
        catch (IOException) { return true; }
        catch (OperationCanceledException) { return false; }
    }

    public ValueTask DisposeAsync()
    {
        client.Dispose();
        return ValueTask.CompletedTask;
    }
}
