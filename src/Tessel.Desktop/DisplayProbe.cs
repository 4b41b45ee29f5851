// Checks, before Raylib is asked for a window, that an X display with OpenGL is there to give one.
using System.Runtime.InteropServices;

namespace Tessel.Desktop;

internal static class DisplayProbe
{
    public const string NoDisplay = "no display (DISPLAY is not set)";

    /// <summary>Null when a window can likely open; otherwise a reason the user can act on.</summary>
    public static string? WhyNoWindow()
    {
        string? reason = WhyNoDisplay();
        return reason == NoDisplay ? reason + "; run it under xvfb-run, or use --headless" : reason;
    }

    /// <summary>As <see cref="WhyNoWindow"/>, without advice on running headless.
    /// Only Linux is checked: Raylib's GLFW there talks to X11 (or XWayland), which these same calls reach.</summary>
    public static unsafe string? WhyNoDisplay()
    {
        if (!OperatingSystem.IsLinux()) return null;
        string? name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) return NoDisplay;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
            return "the X11 client library is missing (Debian: apt-get install libx11-6)";

        var openDisplay = (delegate* unmanaged<IntPtr, IntPtr>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        var closeDisplay = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        IntPtr display = openDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero)
            return $"the X display \"{name}\" does not answer; is the X server (or Xvfb) running?";
        try
        {
            // The libraries stay loaded: GLFW opens the same ones moments later.
            if (!NativeLibrary.TryLoad("libGL.so.1", out var gl))
                return "OpenGL is missing (Debian: apt-get install libgl1 libglx-mesa0 libgl1-mesa-dri)";
            if (!NativeLibrary.TryGetExport(gl, "glXQueryExtension", out var queryAddress))
                return "the OpenGL library has no GLX entry points";
            var queryExtension = (delegate* unmanaged<IntPtr, int*, int*, int>)queryAddress;
            int errorBase, eventBase;
            if (queryExtension(display, &errorBase, &eventBase) == 0)
                return $"the X display \"{name}\" has no OpenGL (GLX) support";
            return null;
        }
        finally
        {
            closeDisplay(display);
        }
    }
}
