namespace Game.Ui;

/// <summary>How sending a feedback mail ended: sent, or not and why (a line fit for the log, with no secrets in it).</summary>
public sealed record FeedbackResult(bool sent, string problem = "")
{
    public static readonly FeedbackResult Sent = new(true);
}
