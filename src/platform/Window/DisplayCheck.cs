using System.Runtime.InteropServices;

namespace Platform.Window;

/// <summary>
/// Whether an X display can be opened. Opening a window without one does not fail politely: the
/// windowing library crashes the process. So the host asks first.
/// </summary>
public static partial class DisplayCheck
{
    /// <summary>True when DISPLAY is set and the X server answers; otherwise a one-line reason.</summary>
    public static bool IsAvailable(out string problem)
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            problem = "no display: DISPLAY is not set (run under a desktop session or xvfb-run)";
            return false;
        }
        try
        {
            var handle = XOpenDisplay(IntPtr.Zero);
            if (handle == IntPtr.Zero)
            {
                problem = $"no display: cannot open X display '{display}'";
                return false;
            }
            XCloseDisplay(handle);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            problem = "no display: the X11 client library (libX11.so.6) is not installed";
            return false;
        }
        problem = "";
        return true;
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
