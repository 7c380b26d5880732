namespace Platform.Runtime;

/// <summary>
/// Where every system of the frame runs: each <see cref="Engine.AddSystem(FrameSlot, Action)"/> call names
/// one of these slots, so the whole frame reads here, in the order it runs. No two slots share a phase and
/// an order, so the order never depends on which service happened to start first.
/// Behaviours' <c>Update</c> runs between the early and the update phase (after the routines), their
/// <c>LateUpdate</c> between the update and the late phase; particle systems move in their own <c>Update</c>.
/// </summary>
public static class FrameOrder
{
    /// <summary>The window's input, or the simulated input of a headless device, becomes this frame's.</summary>
    public static readonly FrameSlot Input = new(FramePhase.EarlyUpdate, -100, "input is read");

    /// <summary>Playing sounds move on by the frame's unscaled time.</summary>
    public static readonly FrameSlot SoundPositions = new(FramePhase.EarlyUpdate, -90, "sound positions move on");

    /// <summary>Pointer events reach the UI, after input and before anything reads the pointer.</summary>
    public static readonly FrameSlot UiPointerEvents = new(FramePhase.EarlyUpdate, -50, "UI pointer events");

    /// <summary>Packets from the room server are received, and remote calls and network callbacks run.</summary>
    public static readonly FrameSlot NetworkReceive = new(FramePhase.EarlyUpdate, -40, "network packets are delivered");

    /// <summary>Finished HTTP requests report their outcomes.</summary>
    public static readonly FrameSlot HttpCompletions = new(FramePhase.EarlyUpdate, 50, "HTTP completions");

    /// <summary>Work that other threads handed back to the main thread.</summary>
    public static readonly FrameSlot MainThreadWork = new(FramePhase.EarlyUpdate, 100, "work handed back from other threads");

    /// <summary>Every running tween moves on.</summary>
    public static readonly FrameSlot Tweens = new(FramePhase.Update, 0, "tweens");

    /// <summary>Bodies move in fixed steps, then trigger messages are sent and sensors look again.</summary>
    public static readonly FrameSlot Physics = new(FramePhase.Update, 100, "physics bodies, triggers and sensors");

    /// <summary>Navigation agents walk their paths and keep apart.</summary>
    public static readonly FrameSlot Navigation = new(FramePhase.Update, 200, "navigation agents");

    /// <summary>Animators step their state machines and pose their figures, after the agents have moved.</summary>
    public static readonly FrameSlot Animation = new(FramePhase.Update, 300, "animators");

    /// <summary>The window opens the frame (clears the screen).</summary>
    public static readonly FrameSlot BeginDrawing = new(FramePhase.Render, -1000, "the window begins the frame");

    /// <summary>Cameras draw the 3D scene: render textures first, then the screen's cameras in depth order.</summary>
    public static readonly FrameSlot Scene = new(FramePhase.Render, 0, "cameras draw the scene");

    /// <summary>Screen-space UI, over the scene.</summary>
    public static readonly FrameSlot Ui = new(FramePhase.Render, 100, "the UI is drawn");

    /// <summary>The window presents the frame and reads input for the next.</summary>
    public static readonly FrameSlot EndDrawing = new(FramePhase.Render, 1000, "the window presents the frame");

    /// <summary>Changed state of this device's network objects is sent, and what the frame sent goes out.</summary>
    public static readonly FrameSlot NetworkSend = new(FramePhase.EndOfFrame, 100, "network sends");

    /// <summary>The sound mixer gets a picture of every voice.</summary>
    public static readonly FrameSlot SoundMixing = new(FramePhase.EndOfFrame, 110, "sound mixing");

    /// <summary>A headless sound recorder mixes the frame's sound.</summary>
    public static readonly FrameSlot SoundRecording = new(FramePhase.EndOfFrame, 120, "sound recording");

    /// <summary>The key-value store writes what changed.</summary>
    public static readonly FrameSlot KeyValueStore = new(FramePhase.EndOfFrame, 1000, "the key-value store saves");

    /// <summary>Every slot, in the order the frame runs them.</summary>
    public static IReadOnlyList<FrameSlot> All { get; } =
    [
        Input, SoundPositions, UiPointerEvents, NetworkReceive, HttpCompletions, MainThreadWork,
        Tweens, Physics, Navigation, Animation,
        BeginDrawing, Scene, Ui, EndDrawing,
        NetworkSend, SoundMixing, SoundRecording, KeyValueStore,
    ];
}
