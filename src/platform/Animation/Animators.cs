/*
 * Keeps the list of registered animators and updates them from one engine system, which the first
 * Register installs. An engine reset empties the list and clears the installed flag, so the next
 * Register adds the system again.
 */
using Platform.Runtime;
using Platform.Timing;

namespace Platform.Animation;

/// <summary>Steps every enabled animator once a frame, in the Update phase after navigation.</summary>
internal static class Animators
{
    static readonly List<Animator> live = new();
    static readonly Action tick = Tick;
    static Animator[] snapshot = [];
    static bool installed;

    static Animators() => Engine.Reseted += () =>
    {
        live.Clear();
        snapshot = [];
        installed = false;
    };

    public static void Register(Animator animator)
    {
        if (!installed)
        {
            installed = true;
            Engine.AddSystem(FrameOrder.Animation, tick);
        }
        if (!live.Contains(animator)) live.Add(animator);
    }

    public static void Unregister(Animator animator) => live.Remove(animator);

    static void Tick()
    {
        float dt = Time.deltaTime;
        if (dt <= 0f || live.Count == 0) return;
        // Behaviours and events may switch animators on or off while others step.
        int n = live.Count;
        if (snapshot.Length < n) snapshot = new Animator[Math.Max(n, snapshot.Length * 2)];
        // Stepping a copy keeps the loop steady when the list changes: an animator registered
        // meanwhile waits for the next tick, and one disabled before its turn is skipped.
        live.CopyTo(snapshot);
        for (int i = 0; i < n; i++)
        {
            var animator = snapshot[i];
            if (animator.isActiveAndEnabled) animator.Update(dt);
        }
        // Drops the references so the reused buffer does not keep removed animators alive.
        Array.Clear(snapshot, 0, n);
    }
}
