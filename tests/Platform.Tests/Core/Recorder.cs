/*
 * Each lifecycle override adds "name.Call" to one static list, so the order of calls can be
 * compared across objects. Start and Update write their entry before running the optional hook, so
 * a hook that throws still leaves its entry behind.
 */
using Platform.Core;

namespace Platform.Tests.Core;

/// <summary>A behaviour that writes each call it gets into a shared journal.</summary>
public sealed class Recorder : Behaviour
{
    public static readonly List<string> Journal = new();
    public Action<Recorder>? OnStart;
    public Action<Recorder>? OnUpdate;

    void Note(string call) => Journal.Add($"{name}.{call}");

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() { Note("Start"); OnStart?.Invoke(this); }
    protected internal override void Update() { Note("Update"); OnUpdate?.Invoke(this); }
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
}
