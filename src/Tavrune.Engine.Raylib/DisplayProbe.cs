using System.Runtime.InteropServices;

namespace Tavrune.Engine.RaylibBackend;

/// <summary>
/// Finds out whether a window can be opened before the native library tries. Its window
/// creation does not stop when the display cannot be reached: it goes on to set up drawing and
/// takes the whole process down. So on Linux we open the X display ourselves first, the same way
/// its X11 platform (the only one it is built with) will.
/// </summary>
internal static partial class DisplayProbe
{
    private const string X11 = "libX11.so.6";

    public static bool CanOpenWindow()
    {
        if (!OperatingSystem.IsLinux())
        {
            return true;
        }

        if (IsUnset("DISPLAY") && IsUnset("WAYLAND_DISPLAY"))
        {
            return false;
        }

        try
        {
            // Null means "the display named by DISPLAY", exactly what the window will use; a
            // Wayland session without an X server behind it has none, and cannot show this window.
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                return false;
            }

            _ = XCloseDisplay(display);
            return true;
        }
        catch (DllNotFoundException)
        {
            // Without the X library there is no display to talk to either.
            return false;
        }
    }

    /// <summary>The size of the X screen the window will open on; null when there is none or it is unknown.</summary>
    public static (int Width, int Height)? ScreenSize()
    {
        if (!OperatingSystem.IsLinux() || (IsUnset("DISPLAY") && IsUnset("WAYLAND_DISPLAY")))
        {
            return null;
        }

        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                return null;
            }

            try
            {
                var screen = XDefaultScreen(display);
                return (XDisplayWidth(display, screen), XDisplayHeight(display, screen));
            }
            finally
            {
                _ = XCloseDisplay(display);
            }
        }
        catch (DllNotFoundException)
        {
            return null;
        }
    }

    private static bool IsUnset(string variable) => string.IsNullOrEmpty(Environment.GetEnvironmentVariable(variable));

    [LibraryImport(X11)]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XDefaultScreen(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XDisplayWidth(IntPtr display, int screen);

    [LibraryImport(X11)]
    private static partial int XDisplayHeight(IntPtr display, int screen);
}
