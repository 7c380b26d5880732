namespace RoomServer.Core;

/// <summary>
/// One client's allowance: a token bucket for packets, and strikes for dropped ones that fade with time.
/// Reads the server's clock, so tests that step the server see exact numbers.
/// </summary>
internal sealed class ClientBudget(ServerSettings settings, double now)
{
    double tokens = settings.MessageBurst;
    double refilledAt = now;
    double strikes;
    double struckAt = now;

    /// <summary>Takes <paramref name="cost"/> packets' worth; false, taking nothing, when the client is over its rate.</summary>
    public bool TrySpend(double now, int cost = 1)
    {
        tokens = Math.Min(settings.MessageBurst, tokens + (now - refilledAt) * settings.MessagesPerSecond);
        refilledAt = now;
        if (tokens < cost) return false;
        tokens -= cost;
        return true;
    }

    /// <summary>Counts a dropped packet; true when the client has now broken the rules too often.</summary>
    public bool Strike(double now)
    {
        strikes = Math.Max(0, strikes - (now - struckAt) / settings.StrikeDecaySeconds) + 1;
        struckAt = now;
        return strikes >= settings.MaxStrikes;
    }
}
