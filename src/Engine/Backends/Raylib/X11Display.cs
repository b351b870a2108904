using System.Runtime.InteropServices;

namespace Engine.Backends.Raylib;

/// <summary>
/// Asks the X server whether a display can be opened. raylib's window set-up does not stop when
/// the display is unreachable and then crashes the process, so the window is only created after
/// this probe has opened (and closed) a connection.
/// </summary>
internal static partial class X11Display
{
    /// <summary>Null when a connection to $DISPLAY opens; otherwise why not.</summary>
    public static string? Probe()
    {
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                return $"the X display \"{Environment.GetEnvironmentVariable("DISPLAY")}\" cannot be opened";
            }

            _ = XCloseDisplay(display);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X11 client library (libX11.so.6) is not installed";
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
