using Platform.Timing;

namespace Platform.Scenes;

/// <summary>A scene load or unload in progress. Routines can wait on it.</summary>
public sealed class SceneOperation : IWaitable
{
    readonly List<Action<SceneOperation>> completedHandlers = new();

    internal SceneOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }

    /// <summary>0 at the start, 1 when done.</summary>
    public float progress { get; internal set; }

    public bool isDone { get; private set; }
    bool IWaitable.IsDone => isDone;

    /// <summary>False when the operation could not run (unknown scene, scene not loaded); it is done at once.</summary>
    public bool succeeded { get; private set; } = true;

    public string? error { get; private set; }

    /// <summary>Called once when done; a handler added afterwards is called at once.</summary>
    public event Action<SceneOperation> completed
    {
        add
        {
            if (isDone) value(this);
            else completedHandlers.Add(value);
        }
        remove => completedHandlers.Remove(value);
    }

    internal void Finish()
    {
        if (isDone) return;
        progress = 1f;
        isDone = true;
        foreach (var handler in completedHandlers.ToArray()) handler(this);
        completedHandlers.Clear();
    }

    internal void Fail(string message)
    {
        succeeded = false;
        error = message;
        Finish();
    }
}
