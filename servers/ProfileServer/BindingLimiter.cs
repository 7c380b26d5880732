using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;

namespace ProfileServer;

/// <summary>
/// How many ids each client has claimed in the last minute, so that one client cannot fill the database
/// with rows of made-up devices. A client is its address; an IPv6 client counts by its /64 network (one
/// client commonly holds a whole /64), and an IPv4 address mapped into IPv6 as that IPv4 address.
/// Safe to use from any thread.
/// </summary>
internal sealed class BindingLimiter
{
    public static readonly TimeSpan Window = TimeSpan.FromMinutes(1);

    readonly int perWindow;
    readonly long origin = Stopwatch.GetTimestamp();
    readonly Dictionary<UInt128, Queue<TimeSpan>> claims = new();
    TimeSpan lastSweep;

    public BindingLimiter(int perWindow)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(perWindow, 1);
        this.perWindow = perWindow;
    }

    /// <summary>Counts one more claim for the address; false, with the wait until one is free, when it has none left.</summary>
    public bool TryTake(IPAddress? address, out TimeSpan retryAfter) => TryTake(address, Stopwatch.GetElapsedTime(origin), out retryAfter);

    /// <summary>As <see cref="TryTake(IPAddress?, out TimeSpan)"/> at <paramref name="now"/>, a time that never goes back.</summary>
    public bool TryTake(IPAddress? address, TimeSpan now, out TimeSpan retryAfter)
    {
        var client = ClientOf(address);
        lock (claims)
        {
            if (now - lastSweep >= Window) Sweep(now);
            if (!claims.TryGetValue(client, out var times)) claims[client] = times = new Queue<TimeSpan>();
            while (times.Count > 0 && now - times.Peek() >= Window) times.Dequeue();
            if (times.Count >= perWindow)
            {
                retryAfter = times.Peek() + Window - now;
                return false;
            }
            times.Enqueue(now);
            retryAfter = TimeSpan.Zero;
            return true;
        }
    }

    // Clients with no claim in the last minute are forgotten, so the table holds only the recent ones.
    void Sweep(TimeSpan now)
    {
        foreach (var (client, times) in claims.ToArray())
            if (times.Count == 0 || now - times.Last() >= Window) claims.Remove(client);
        lastSweep = now;
    }

    static UInt128 ClientOf(IPAddress? address)
    {
        if (address is null) return UInt128.Zero;
        var v6 = address.MapToIPv6();
        Span<byte> bytes = stackalloc byte[16];
        v6.TryWriteBytes(bytes, out _);
        if (!v6.IsIPv4MappedToIPv6) bytes[8..].Clear();
        return BinaryPrimitives.ReadUInt128BigEndian(bytes);
    }
}
