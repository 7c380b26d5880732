using System.Collections;
using Platform.Core;
using Platform.Scenes;

namespace Game.Match;

/// <summary>
/// Application-wide service that loads, adds and removes scenes asynchronously, reporting progress
/// and calling back when an operation starts and when it is done. One instance survives every scene
/// change; a second one removes itself.
/// </summary>
public sealed class SceneLoader : Behaviour
{
    public static SceneLoader? instance;

    /// <summary>Progress of the running operation in [0, 1]; 0 when none runs. With several at once, the last updated.</summary>
    public float progress { get; private set; }

    protected override void Awake()
    {
        if (instance && instance != this)
        {
            Destroy(gameObject);
            return;
        }
        instance = this;
        DontDestroyOnLoad(gameObject);
    }

    protected override void Start() => progress = 0f;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Replaces the loaded scenes by the named scene.</summary>
    public void Load(string _name, Action? _onStart = null, Action? _onFinish = null)
        => StartCoroutine(Run(() => SceneManager.LoadSceneAsync(_name, LoadSceneMode.Single), _onStart, _onFinish));

    /// <summary>Loads the named scene in addition to the loaded ones.</summary>
    public void Add(string _name, Action? _onStart = null, Action? _onFinish = null)
        => StartCoroutine(Run(() => SceneManager.LoadSceneAsync(_name, LoadSceneMode.Additive), _onStart, _onFinish));

    /// <summary>Unloads the named scene.</summary>
    public void Remove(string _name, Action? _onStart = null, Action? _onFinish = null)
        => StartCoroutine(Run(() => SceneManager.UnloadSceneAsync(_name), _onStart, _onFinish));

    IEnumerator Run(Func<SceneOperation> begin, Action? onStart, Action? onFinish)
    {
        onStart?.Invoke();
        var operation = begin();
        while (!operation.isDone)
        {
            progress = operation.progress;
            yield return null;
        }
        onFinish?.Invoke();
        progress = 0f;
    }
}
