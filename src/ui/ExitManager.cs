using Platform.Core;
using Platform.Device;
using Platform.Diagnostics;
using Platform.Input;
using Platform.Runtime;
using Platform.Timing;
using Platform.UI;

namespace Game.Ui;

/// <summary>
/// The device's back key (Escape): it closes the open pop-up, or runs the one-shot back action a screen
/// has armed, or asks whether to quit, and quits when pressed again while the question is up. One
/// instance lives across scene changes; a second copy removes itself.
/// </summary>
public sealed class ExitManager : Behaviour
{
    static ExitManager? live;

    static ExitManager() => Engine.Reseted += () => live = null;

    /// <summary>The live instance.</summary>
    public static ExitManager? instance => live is { } e && e ? e : null;

    /// <summary>How long the exit question stays, and so how long a second press quits.</summary>
    public float popupDuration = 2f;

    /// <summary>The exit question: the first pop-up among the object's children.</summary>
    public PopUp? exitPopup;

    /// <summary>A back press now quits.</summary>
    public bool canExit;

    /// <summary>The one-shot action of the next back press.</summary>
    public UiEvent actualBackFunction { get; private set; } = new();

    /// <summary>A back action is armed.</summary>
    public bool backFunction;

    Routine? reset;

    protected override void Awake()
    {
        if (instance is { } other && other != this)
        {
            Destroy(gameObject);
            return;
        }
        live = this;
        DontDestroyOnLoad(gameObject);
        exitPopup = gameObject.GetComponentsInChildren<PopUp>(includeInactive: true).FirstOrDefault();
        actualBackFunction = new UiEvent();
    }

    protected override void Start()
    {
        if (exitPopup is { } popup && popup) popup.duration_ = popupDuration;
        canExit = false;
    }

    protected override void Update()
    {
        if (live != this || !Input.BackPressed) return;
        if (canExit)
        {
            reset?.Stop();
            Log.Info("EXIT APP");
            DeviceInfo.Quit();
        }
        else if (PopUp.popup_opened_ is { } open)
        {
            open.toggle();
        }
        else if (backFunction)
        {
            var call = actualBackFunction;
            actualBackFunction = new UiEvent();
            backFunction = false;
            call.Invoke();
        }
        else
        {
            reset = Invoke(Resete, popupDuration);
            exitPopup?.toggle();
            canExit = true;
        }
    }

    /// <summary>Ends the time in which a second back press quits.</summary>
    public void Resete() => canExit = false;

    /// <summary>Makes <paramref name="call"/> the one-shot action of the next back press, replacing any earlier one.</summary>
    public void ActualBackFunction(Action call)
    {
        actualBackFunction = new UiEvent();
        actualBackFunction.AddListener(call);
        backFunction = true;
    }

    /// <summary>Drops the armed back action.</summary>
    public void ClearBackFunction()
    {
        actualBackFunction = new UiEvent();
        backFunction = false;
    }
}
