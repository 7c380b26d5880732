namespace Platform.Tweening;

/// <summary>A point on a sequence's timeline that calls an action when playback passes it going forwards.</summary>
internal sealed class SequenceCallback : Tween
{
    readonly Action callback;

    internal SequenceCallback(Action callback) : base(Ease.Linear) => this.callback = callback;

    private protected override bool Startup() => true;

    private protected override void ApplyLoop(int loop, double a, double b, bool silent)
    {
        if (!silent && a < 0 && b >= 0) Fire(callback);
    }
}
