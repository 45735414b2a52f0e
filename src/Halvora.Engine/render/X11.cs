using System.Runtime.InteropServices;

namespace Halvora.Engine;

/// <summary>The Xlib calls the window's helper connections share (the waker, the raw click count).</summary>
internal static class X11
{
    [DllImport("libX11.so.6")] public static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] public static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] public static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] static extern IntPtr XSetErrorHandler(IntPtr handler);

    // Xlib's own error handler ends the process; a window that went away or a request refused must not.
    static readonly XErrorHandler IgnoreErrors = (_, _) => 0;
    delegate int XErrorHandler(IntPtr display, IntPtr error);

    /// <summary>A connection of our own to the display named by DISPLAY, or zero; errors on it are ignored.</summary>
    public static IntPtr Open()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return IntPtr.Zero;
        var d = XOpenDisplay(IntPtr.Zero);
        if (d != IntPtr.Zero) XSetErrorHandler(Marshal.GetFunctionPointerForDelegate(IgnoreErrors));
        return d;
    }
}
