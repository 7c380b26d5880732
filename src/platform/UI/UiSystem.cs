using Platform.Runtime;

namespace Platform.UI;

/// <summary>Registers the UI's per-frame work the first time a canvas is switched on: the pointer after the input poll, and drawing in a window.</summary>
internal static class UiSystem
{
    /// <summary>Right after the input poll (order -100), before anything reads the pointer.</summary>
    public const int EventOrder = -50;

    /// <summary>After the 3D view (order 0), before the frame is shown.</summary>
    public const int PaintOrder = 100;

    static bool installed;

    static UiSystem() => Engine.Reseted += () => installed = false;

    public static void Install()
    {
        if (installed) return;
        installed = true;
        Input.Input.Install();
        Engine.AddSystem(FramePhase.EarlyUpdate, EventSystem.Process, EventOrder);
        if (!Engine.IsHeadless) Engine.AddSystem(FramePhase.Render, UiPainter.Paint, PaintOrder);
    }
}
