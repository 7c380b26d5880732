using Platform.Runtime;

namespace Platform.UI;

/// <summary>Registers the UI's per-frame work the first time a canvas is switched on: the pointer after the input poll, and drawing in a window.</summary>
internal static class UiSystem
{
    static bool installed;

    static UiSystem() => Engine.Reseted += () => installed = false;

    public static void Install()
    {
        if (installed) return;
        installed = true;
        Input.Input.Install();
        Engine.AddSystem(FrameOrder.UiPointerEvents, EventSystem.Process);
        if (!Engine.IsHeadless) Engine.AddSystem(FrameOrder.Ui, UiPainter.Paint);
    }
}
