using Platform.Core;
using Platform.Diagnostics;
using Platform.Timing;

namespace Platform.Tweening;

/// <summary>
/// Something that animates over time: a <see cref="Tweener{T}"/> (one value from start to end)
/// or a <see cref="Sequence"/> (tweens laid out on a timeline). A tween plays from the next
/// tween update (in the frame it was made, unless a tween callback made it), waits its delay,
/// then runs its loops; when the last loop ends it completes and, unless told otherwise
/// (<c>SetAutoKill(false)</c>), is killed.
/// <para>
/// Time: a tween's clock runs from 0 (the start of its delay) to delay + duration × loops.
/// Control calls (<see cref="Pause"/>, <see cref="Goto"/> ...) apply to tweens that are not
/// inside a sequence; a nested tween is driven by its sequence only.
/// </para>
/// A routine can wait for a tween: <c>yield return tween;</c> resumes when it completes or is killed.
/// </summary>
public abstract partial class Tween : IWaitable
{
    const int MaxLoopsPerMove = 10_000;

    // Settings (most are written through the extension methods of TweenSettings).
    internal float delay;
    internal double duration;
    internal int loops = 1;
    internal int configuredLoops = 1;
    internal LoopType loopType;
    internal Ease ease;
    internal float overshoot = float.NaN;
    internal float period = float.NaN;
    internal Func<float, float>? customEase;
    internal bool autoKill = true;
    internal bool ignoreTimeScale;
    internal bool speedBased;
    internal bool relative;

    // State. elapsed is -1 before the start ("before" differs from 0 for callbacks placed at 0).
    internal double elapsed = -1;
    internal bool started;
    internal bool complete;
    internal bool killed;
    internal bool backwards;
    internal bool playing = true;
    internal bool skipDelayOnce;
    internal Sequence? parent;
    internal double sequenceStart;
    internal int controlVersion;

    internal Action? onStart, onUpdate, onStepComplete, onComplete, onRewind, onKill;

    private protected Tween(Ease defaultEase)
    {
        ease = defaultEase;
        Tweens.Add(this);
    }

    /// <summary>The object this tween animates, used by <see cref="Tweens.Kill"/> and to stop when it is destroyed.</summary>
    public object? Target { get; internal set; }

    /// <summary>Multiplies the time this tween receives each frame (1 = normal speed).</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>False once killed; a killed tween does nothing any more.</summary>
    public bool IsActive => !killed;

    /// <summary>True while it advances each frame (a nested tween reports its sequence's state).</summary>
    public bool IsPlaying => !killed && (parent is not null ? parent.IsPlaying : playing && !complete);

    /// <summary>True once it has reached its end playing forward (until moved away again).</summary>
    public bool IsComplete => complete;

    public bool IsBackwards => backwards;

    /// <summary>True once it has passed its delay and taken its start values.</summary>
    public bool HasStarted => started;

    bool IWaitable.IsDone => killed || complete;

    /// <summary>Seconds before the first loop begins.</summary>
    public float Delay => delay;

    /// <summary>Length of one loop in seconds.</summary>
    public float Duration => (float)duration;

    /// <summary>Number of loops; -1 repeats for ever.</summary>
    public int Loops => loops;

    public LoopType LoopType => loopType;

    /// <summary>Seconds of all loops together, not counting the delay; infinity for endless tweens.</summary>
    public float TotalDuration => loops < 0 ? float.PositiveInfinity : (float)(duration * loops);

    /// <summary>Seconds played so far over all loops, not counting the delay.</summary>
    public float Elapsed => (float)Math.Max(0.0, elapsed - delay);

    /// <summary>Loops finished so far.</summary>
    public int CompletedLoops
    {
        get
        {
            if (complete) return Math.Max(loops, 1);
            double played = elapsed - delay;
            if (played <= 0 || duration <= 0) return 0;
            int done = (int)Math.Floor(played / duration);
            return loops < 0 ? done : Math.Min(done, loops);
        }
    }

    internal int EffectiveLoops => loops < 0 && duration <= 0 ? 1 : loops;

    /// <summary>Length of the tween's clock: delay plus every loop.</summary>
    internal double Span => EffectiveLoops < 0 ? double.PositiveInfinity : delay + duration * EffectiveLoops;

    internal bool IsTargetGone => Target is EngineObject obj && obj.IsDestroyed;

    // ----- control -----

    /// <summary>Resumes playing in the current direction.</summary>
    public void Play()
    {
        if (!Controllable()) return;
        if (backwards ? IsAtStart : complete) return;
        playing = true;
    }

    public void Pause()
    {
        if (Controllable()) playing = false;
    }

    public void TogglePause()
    {
        if (playing) Pause(); else Play();
    }

    /// <summary>Plays towards the end (from wherever it is).</summary>
    public void PlayForward()
    {
        if (!Controllable()) return;
        backwards = false;
        if (!complete) playing = true;
    }

    /// <summary>Plays back towards the start; it pauses there (and calls OnRewind).</summary>
    public void PlayBackwards()
    {
        if (!Controllable()) return;
        backwards = true;
        if (IsAtStart) return;
        complete = false;
        playing = true;
    }

    /// <summary>Goes back to the start values and plays again, with the delay unless told not to.</summary>
    public void Restart(bool includeDelay = true)
    {
        if (!Controllable()) return;
        controlVersion++;
        loops = configuredLoops;
        GotoCore(-1, silent: true);
        elapsed = -1;
        skipDelayOnce = !includeDelay;
        complete = false;
        backwards = false;
        playing = true;
    }

    /// <summary>Goes back to the start values and pauses.</summary>
    public void Rewind(bool includeDelay = true)
    {
        if (!Controllable()) return;
        controlVersion++;
        int version = controlVersion;
        loops = configuredLoops;
        bool moved = elapsed >= 0;
        GotoCore(-1, silent: true);
        elapsed = -1;
        skipDelayOnce = !includeDelay;
        complete = false;
        playing = false;
        if (moved && started && controlVersion == version) Fire(onRewind);
    }

    /// <summary>Jumps to the end, calling what lies on the way (an endless tween ends its current loop).</summary>
    public void Complete()
    {
        if (!Controllable() || complete) return;
        controlVersion++;
        if (loops < 0) loops = Math.Max(CompletedLoops + 1, 1);
        backwards = false;
        GotoCore(Span, silent: false);
        AfterMove();
    }

    /// <summary>Moves to <paramref name="seconds"/> of play (over all loops, not counting the delay) and plays or pauses.</summary>
    public void Goto(float seconds, bool andPlay = false)
    {
        if (!Controllable()) return;
        controlVersion++;
        int version = controlVersion;
        GotoCore(delay + Math.Max(0f, seconds), silent: false);
        if (killed || controlVersion != version) return;
        playing = andPlay;
        AfterMove();
    }

    /// <summary>Stops the tween for good where it is; with <paramref name="complete"/> it first jumps to its end.</summary>
    public void Kill(bool complete = false)
    {
        if (killed) return;
        if (parent is not null)
        {
            Log.Warning("a tween inside a sequence cannot be killed on its own; kill the sequence");
            return;
        }
        if (complete && !this.complete)
        {
            Complete();
            if (killed) return;
        }
        KillNow();
    }

    internal void KillNow()
    {
        if (killed) return;
        killed = true;
        playing = false;
        controlVersion++;
        Tweens.MarkDirty();
        OnKilled();
        Fire(onKill);
    }

    bool Controllable()
    {
        if (killed) return false;
        if (parent is null) return true;
        Log.Warning("a tween inside a sequence is controlled through its sequence");
        return false;
    }

    bool IsAtStart => elapsed <= delay;

    // ----- time -----

    /// <summary>One frame of <paramref name="dt"/> seconds for a tween that is not nested.</summary>
    internal void Advance(double dt)
    {
        if (!backwards)
        {
            double from = elapsed < 0 ? (skipDelayOnce ? delay : 0.0) : elapsed;
            skipDelayOnce = false;
            GotoCore(from + dt, silent: false);
            AfterMove();
            return;
        }
        if (!IsAtStart)
        {
            int version = controlVersion;
            GotoCore(Math.Max(elapsed - dt, delay), silent: false);
            if (killed || controlVersion != version || !IsAtStart) return;
        }
        playing = false;
        Fire(onRewind);
    }

    void AfterMove()
    {
        if (!complete || killed || parent is not null) return;
        playing = false;
        if (autoKill) KillNow();
    }

    /// <summary>
    /// Moves the clock to <paramref name="to"/> (-1 = before the start) and applies the values,
    /// calling the callbacks met on the way unless <paramref name="silent"/>.
    /// </summary>
    internal void GotoCore(double to, bool silent)
    {
        double span = Span;
        if (to < 0) to = -1;
        else if (to > span) to = span;
        double from = elapsed;
        if (to == from) return;

        int version = controlVersion;
        bool forward = to > from;
        elapsed = to;
        if (to < span) complete = false;

        if (!started)
        {
            if (!forward || to < delay) return;
            started = true;
            if (!Startup())
            {
                if (parent is null) KillNow();
                return;
            }
            if (!silent && !Call(onStart, version)) return;
            span = Span;
            if (to > span) elapsed = to = span;
        }

        if (!DriveLoops(from - delay, to - delay, forward, silent, version)) return;
        if (!silent && !Call(onUpdate, version)) return;
        if (forward && to >= span)
        {
            complete = true;
            if (!silent) Call(onComplete, version);
        }
    }

    bool DriveLoops(double lf, double lt, bool forward, bool silent, int version)
    {
        double d = duration;
        int last = EffectiveLoops < 0 ? int.MaxValue : EffectiveLoops - 1;

        if (d <= 0)
        {
            // An instantaneous tween runs its whole course at one instant.
            if (forward)
            {
                if (lt < 0) return true;
                ApplyLoop(last, -1, 0, silent);
                return Alive(version) && (silent || Call(onStepComplete, version));
            }
            if (lt >= 0) return true;
            ApplyLoop(0, 0, -1, silent);
            return Alive(version);
        }

        if (forward)
        {
            if (lt < 0) return true;
            int kf = 0;
            double pf = -1;
            if (lf >= 0) Locate(lf, last, out kf, out pf);
            Locate(lt, last, out int kt, out double pt);
            if (kt - kf > MaxLoopsPerMove) { kf = kt - MaxLoopsPerMove; pf = EntryForward; }
            for (int k = kf; ; k++)
            {
                double a = pf;
                if (k != kf)
                {
                    BeginLoopForward(k);
                    a = EntryForward;
                }
                double b = k == kt ? pt : d;
                ApplyLoop(k, a, b, silent);
                if (!Alive(version)) return false;
                if (b >= d && !silent && !Call(onStepComplete, version)) return false;
                if (k == kt) return true;
            }
        }
        else
        {
            Locate(lf, last, out int kf, out double pf);
            int kt = 0;
            double pt = -1;
            if (lt >= 0) Locate(lt, last, out kt, out pt);
            if (kf - kt > MaxLoopsPerMove) { kf = kt + MaxLoopsPerMove; pf = d; }
            for (int k = kf; ; k--)
            {
                double a = pf;
                if (k != kf)
                {
                    BeginLoopBackward(k);
                    a = d;
                }
                ApplyLoop(k, a, k == kt ? pt : 0, silent);
                if (!Alive(version)) return false;
                if (k == kt) return true;
            }
        }
    }

    /// <summary>Where a loop is entered going forward: before its start after a restart, at its turn for yoyo.</summary>
    double EntryForward => loopType == LoopType.Yoyo ? 0 : -1;

    void Locate(double local, int last, out int loop, out double position)
    {
        double d = duration;
        if (last != int.MaxValue && local >= d * (last + 1))
        {
            loop = last;
            position = d;
            return;
        }
        double index = Math.Floor(local / d);
        loop = index >= last ? last : (int)Math.Max(index, 0);
        position = Math.Clamp(local - loop * d, 0, d);
        if (position >= d && loop < last)
        {
            loop++;
            position = 0;
        }
    }

    /// <summary>The position within one pass of the content for loop k at position p: yoyo loops run backwards.</summary>
    internal double ContentPosition(int loop, double position)
    {
        if (position < 0) return -1;
        return loopType == LoopType.Yoyo && (loop & 1) == 1 ? duration - position : position;
    }

    internal float EaseAt(float t)
    {
        if (customEase is not null)
        {
            if (!(t > 0f)) return 0f;
            try { return customEase(Math.Min(t, 1f)); }
            catch (Exception e)
            {
                Log.Error($"custom ease failed: {e.Message}");
                return t;
            }
        }
        return Eases.Evaluate(ease, t, overshoot, period);
    }

    bool Alive(int version) => !killed && controlVersion == version;

    bool Call(Action? callback, int version)
    {
        if (callback is null) return true;
        Fire(callback);
        return Alive(version);
    }

    internal static void Fire(Action? callback)
    {
        if (callback is null) return;
        try { callback(); }
        catch (Exception e) { Log.Error($"tween callback failed: {e}"); }
    }

    // ----- what the kinds of tween do -----

    /// <summary>Takes the start values when the delay is over; false if the tween cannot run.</summary>
    private protected abstract bool Startup();

    /// <summary>Shows loop <paramref name="loop"/> moving from position a to b (each in [-1, duration]).</summary>
    private protected abstract void ApplyLoop(int loop, double a, double b, bool silent);

    private protected virtual void BeginLoopForward(int loop) { }
    private protected virtual void BeginLoopBackward(int loop) { }
    private protected virtual void OnKilled() { }
}
