using Platform.Timing;

namespace Platform.Core;

/// <summary>
/// A component that takes part in the frame. The calls, in the order they come:
/// <list type="bullet">
/// <item><see cref="Component.Awake"/> once, when the object is first active;</item>
/// <item><see cref="OnEnable"/> each time it becomes enabled and active;</item>
/// <item><see cref="Start"/> once, before its first <see cref="Update"/>;</item>
/// <item><see cref="Update"/> and then <see cref="LateUpdate"/> every frame while enabled and active;</item>
/// <item><see cref="OnDisable"/> each time it stops being enabled and active, also before removal;</item>
/// <item><see cref="Component.OnDestroy"/> once, at the end of the frame it was destroyed in.</item>
/// </list>
/// </summary>
public abstract class Behaviour : Component
{
    bool enabledFlag = true;

    /// <summary>A disabled behaviour gets no frame calls; its routines keep running.</summary>
    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value) return;
            enabledFlag = value;
            Lifecycle.EnabledChanged(this);
        }
    }

    /// <summary>Enabled, and its object active in the hierarchy.</summary>
    public bool isActiveAndEnabled => enabledFlag && !IsDestroyed && gameObject.activeInHierarchy;

    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }

    /// <summary>Runs a timed routine owned by this behaviour; it stops when the object is deactivated or destroyed.</summary>
    public Routine StartCoroutine(System.Collections.IEnumerator routine) => Routines.Start(routine, this);

    public void StopCoroutine(Routine? routine) => routine?.Stop();

    /// <summary>Stops every routine this behaviour started.</summary>
    public void StopAllCoroutines() => Routines.StopAll(this);

    /// <summary>Calls a method after a delay in game time.</summary>
    public Routine Invoke(Action action, float delaySeconds) => StartCoroutine(Delayed(action, delaySeconds));

    static System.Collections.IEnumerator Delayed(Action action, float delaySeconds)
    {
        yield return new WaitForSeconds(delaySeconds);
        action();
    }

    internal bool started;
    internal bool enableCalled;
}
