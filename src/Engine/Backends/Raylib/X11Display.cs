using System.Runtime.InteropServices;

namespace Engine.Backends.Raylib;

/// <summary>
/// Asks the X server whether a display can be opened. raylib's window set-up does not stop when
/// the display is unreachable and then crashes the process, so the window is only created after
/// this probe has opened a connection. The probe's connection stays open until the window is up:
/// an X server resets when its last client leaves, and a window library connecting during that
/// reset (slow on a loaded machine) is refused.
/// </summary>
internal static partial class X11Display
{
    /// <summary>Opens a connection to $DISPLAY; null and the reason when that fails. Pass the handle to <see cref="Close"/>.</summary>
    public static IntPtr Open(out string? failure)
    {
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            failure = display == IntPtr.Zero
                ? $"the X display \"{Environment.GetEnvironmentVariable("DISPLAY")}\" cannot be opened"
                : null;
            return display;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            failure = "the X11 client library (libX11.so.6) is not installed";
            return IntPtr.Zero;
        }
    }

    public static void Close(IntPtr display)
    {
        if (display != IntPtr.Zero)
        {
            _ = XCloseDisplay(display);
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
