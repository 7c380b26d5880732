using Platform.Core;
using Platform.Diagnostics;
using Platform.Runtime;
using Platform.Timing;

namespace Platform.Tweening;

/// <summary>
/// Runs every tween once per frame (in the Update phase, after behaviours and routines) and
/// controls them by target. A tween whose target is a destroyed engine object is killed.
/// <para>
/// "The tweens of an object": a tween belongs to <c>target</c> when its target is that very
/// object or, when both are game objects or components, when they sit on the same game object
/// (so the tweens of a camera include those of its transform). Only tweens that are not inside a
/// sequence are found; give a sequence a target with <c>SetTarget</c>.
/// </para>
/// </summary>
public static class Tweens
{
    static readonly List<Tween> live = new();
    static readonly Action update = Tick;
    static readonly Predicate<Tween> gone = t => t.killed || t.parent is not null;
    static bool installed;
    static bool dirty;

    static Tweens() => Engine.Reseted += Clear;

    /// <summary>The ease of new tweens that are not given one.</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Tweens alive outside sequences, paused and kept-complete ones included.</summary>
    public static int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in live) if (!t.killed && t.parent is null) n++;
            return n;
        }
    }

    /// <summary>Tweens outside sequences that are playing now.</summary>
    public static int PlayingCount
    {
        get
        {
            int n = 0;
            foreach (var t in live) if (t.parent is null && t.IsPlaying) n++;
            return n;
        }
    }

    /// <summary>Kills the tweens of <paramref name="target"/> (completing them first if asked); returns how many.</summary>
    public static int Kill(object target, bool complete = false)
    {
        int n = 0, count = live.Count;
        for (int i = 0; i < count; i++)
        {
            var t = live[i];
            if (!IsOf(t, target)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    /// <summary>Kills every tween (completing them first if asked); returns how many.</summary>
    public static int KillAll(bool complete = false)
    {
        int n = 0, count = live.Count;
        for (int i = 0; i < count; i++)
        {
            var t = live[i];
            if (t.killed || t.parent is not null) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    /// <summary>Sends the tweens of <paramref name="target"/> to their ends; returns how many.</summary>
    public static int Complete(object target) => ForEach(target, static t => t.Complete());

    /// <summary>Pauses the tweens of <paramref name="target"/>; returns how many.</summary>
    public static int Pause(object target) => ForEach(target, static t => t.Pause());

    /// <summary>Resumes the paused tweens of <paramref name="target"/>; returns how many.</summary>
    public static int Play(object target) => ForEach(target, static t => t.Play());

    /// <summary>True if <paramref name="target"/> has a tween that is playing (or, with <paramref name="alsoPaused"/>, alive).</summary>
    public static bool IsTweening(object target, bool alsoPaused = false)
    {
        foreach (var t in live)
            if (IsOf(t, target) && (alsoPaused || t.IsPlaying)) return true;
        return false;
    }

    internal static void Add(Tween tween)
    {
        if (!installed)
        {
            installed = true;
            Engine.AddSystem(FrameOrder.Tweens, update);
        }
        live.Add(tween);
    }

    internal static void MarkDirty() => dirty = true;

    static int ForEach(object target, Action<Tween> action)
    {
        int n = 0, count = live.Count;
        for (int i = 0; i < count; i++)
        {
            var t = live[i];
            if (!IsOf(t, target)) continue;
            action(t);
            n++;
        }
        return n;
    }

    static bool IsOf(Tween tween, object target)
    {
        if (tween.killed || tween.parent is not null || tween.Target is null) return false;
        if (ReferenceEquals(tween.Target, target)) return true;
        var owner = OwnerOf(target);
        return owner is not null && ReferenceEquals(OwnerOf(tween.Target), owner);
    }

    static GameObject? OwnerOf(object obj) => obj as GameObject ?? (obj as Component)?.gameObject;

    /// <summary>One frame of every tween; the engine calls it in the Update phase.</summary>
    internal static void Tick()
    {
        double scaled = Time.deltaTime, unscaled = Time.unscaledDeltaTime;
        // Tweens made during this pass (in callbacks) start on the next frame.
        int count = live.Count;
        for (int i = 0; i < count; i++)
        {
            var t = live[i];
            if (t.killed || t.parent is not null) continue;
            if (t.IsTargetGone)
            {
                t.KillNow();
                continue;
            }
            if (!t.playing) continue;
            double dt = (t.ignoreTimeScale ? unscaled : scaled) * t.TimeScale;
            try { t.Advance(dt); }
            catch (Exception e)
            {
                Log.Error($"tween of {t.Target?.ToString() ?? "nothing"} failed and stops: {e}");
                t.KillNow();
            }
        }
        if (dirty)
        {
            dirty = false;
            live.RemoveAll(gone);
        }
    }

    static void Clear()
    {
        foreach (var t in live) t.killed = true;
        live.Clear();
        installed = false;
        dirty = false;
        DefaultEase = Ease.OutQuad;
    }
}
