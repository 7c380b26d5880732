using Platform.Diagnostics;

namespace Platform.Tweening;

/// <summary>
/// Tweens, intervals and callbacks laid out on one timeline and played as one tween.
/// <see cref="Append"/> puts a tween after everything so far, <see cref="Join"/> at the same
/// time as the last thing added, <see cref="Insert(float, Tween)"/> at a given time. A nested tween keeps
/// its own delay, ease and loops (an endless one plays once); its start values are taken when
/// the sequence first reaches it. Build a sequence before it starts playing (the frame it
/// was made in); what is added later is refused.
/// <para>
/// Loops of a sequence: Restart (and Incremental, which acts the same here) plays the timeline
/// again from its start; Yoyo plays it forwards, then backwards. Callbacks on the timeline fire
/// whenever playback passes their time going forwards.
/// </para>
/// </summary>
public sealed class Sequence : Tween
{
    readonly List<Tween> children = new();
    double lastInsertAt;

    /// <summary>An empty sequence; it plays from the next frame once things are added.</summary>
    public Sequence() : base(Ease.Linear) { }

    /// <summary>The tweens and callbacks on the timeline, in time order.</summary>
    public IReadOnlyList<Tween> Children => children;

    /// <summary>Adds <paramref name="tween"/> at the end of the timeline.</summary>
    public Sequence Append(Tween tween) => Insert(duration, tween);

    /// <summary>Adds <paramref name="tween"/> at the start time of the last thing added.</summary>
    public Sequence Join(Tween tween) => Insert(lastInsertAt, tween);

    /// <summary>Adds <paramref name="tween"/> at the start, moving everything else later by its length.</summary>
    public Sequence Prepend(Tween tween)
    {
        if (!CanAdd(tween)) return this;
        Shift(tween.Span);
        return Place(0, tween);
    }

    /// <summary>Adds <paramref name="tween"/> at <paramref name="atPosition"/> seconds from the start.</summary>
    public Sequence Insert(float atPosition, Tween tween) => Insert((double)atPosition, tween);

    /// <summary>Adds empty time at the end.</summary>
    public Sequence AppendInterval(float seconds)
    {
        if (!CanChange()) return this;
        lastInsertAt = duration;
        duration += Math.Max(0f, seconds);
        return this;
    }

    /// <summary>Adds empty time at the start, moving everything later.</summary>
    public Sequence PrependInterval(float seconds)
    {
        if (!CanChange()) return this;
        Shift(Math.Max(0f, seconds));
        lastInsertAt = 0;
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> when playback reaches the current end.</summary>
    public Sequence AppendCallback(Action callback) => InsertCallback(duration, callback);

    /// <summary>Calls <paramref name="callback"/> at the start time of the last thing added.</summary>
    public Sequence JoinCallback(Action callback) => InsertCallback(lastInsertAt, callback);

    /// <summary>Calls <paramref name="callback"/> when playback reaches <paramref name="atPosition"/> seconds.</summary>
    public Sequence InsertCallback(float atPosition, Action callback) => InsertCallback((double)atPosition, callback);

    Sequence InsertCallback(double at, Action callback)
    {
        if (!CanChange()) return this;
        return Place(Math.Max(0, at), new SequenceCallback(callback));
    }

    Sequence Insert(double at, Tween tween)
    {
        if (!CanAdd(tween)) return this;
        return Place(Math.Max(0, at), tween);
    }

    Sequence Place(double at, Tween tween)
    {
        if (tween.loops < 0)
        {
            Log.Warning("an endless tween inside a sequence plays once");
            tween.loops = tween.configuredLoops = 1;
        }
        tween.parent = this;
        tween.sequenceStart = at;
        tween.playing = false;
        Tweens.MarkDirty();
        int index = children.Count;
        while (index > 0 && children[index - 1].sequenceStart > at) index--;
        children.Insert(index, tween);
        duration = Math.Max(duration, at + tween.Span);
        lastInsertAt = at;
        return this;
    }

    void Shift(double seconds)
    {
        foreach (var child in children) child.sequenceStart += seconds;
        duration += seconds;
    }

    bool CanChange()
    {
        if (killed || started)
        {
            Log.Error("a sequence cannot change once it has started or been killed");
            return false;
        }
        return true;
    }

    bool CanAdd(Tween tween)
    {
        if (!CanChange()) return false;
        string? problem =
            tween.killed ? "it has been killed" :
            tween.parent is not null ? "it is already in a sequence" :
            tween.started ? "it has already started" :
            Contains(tween) ? "it would contain itself" : null;
        if (problem is null) return true;
        Log.Error($"cannot add a tween to the sequence: {problem}");
        return false;
    }

    bool Contains(Tween tween)
    {
        for (Tween? t = this; t is not null; t = t.parent)
            if (ReferenceEquals(t, tween)) return true;
        return false;
    }

    private protected override bool Startup() => true;

    private protected override void ApplyLoop(int loop, double a, double b, bool silent)
    {
        double from = Eased(ContentPosition(loop, a));
        double to = Eased(ContentPosition(loop, b));
        int version = controlVersion;
        if (to >= from)
        {
            for (int i = 0; i < children.Count; i++)
            {
                var child = children[i];
                double cf = from - child.sequenceStart, ct = to - child.sequenceStart;
                if (ct < 0) break;
                if (cf > child.Span) continue;
                child.GotoCore(ct, silent);
                if (killed || controlVersion != version) return;
            }
        }
        else
        {
            for (int i = children.Count - 1; i >= 0; i--)
            {
                var child = children[i];
                double cf = from - child.sequenceStart, ct = to - child.sequenceStart;
                if (cf < 0 || ct > child.Span) continue;
                child.GotoCore(ct, silent);
                if (killed || controlVersion != version) return;
            }
        }
    }

    /// <summary>Restart loops begin from the start of the timeline: the content goes back silently.</summary>
    private protected override void BeginLoopForward(int loop)
    {
        if (loopType == LoopType.Yoyo) return;
        for (int i = children.Count - 1; i >= 0; i--) children[i].GotoCore(-1, silent: true);
    }

    /// <summary>Going backwards into a restart loop enters it at its end: the content goes there silently.</summary>
    private protected override void BeginLoopBackward(int loop)
    {
        if (loopType == LoopType.Yoyo) return;
        foreach (var child in children) child.GotoCore(child.Span, silent: true);
    }

    private protected override void OnKilled()
    {
        foreach (var child in children) child.KillNow();
    }

    double Eased(double position)
    {
        if (position <= 0 || duration <= 0 || (ease == Ease.Linear && customEase is null)) return position;
        return Math.Max(0, duration * EaseAt((float)Math.Min(position / duration, 1.0)));
    }
}
