using System.Runtime.InteropServices;

namespace Halvora.Engine;

/// <summary>
/// Ends raylib's wait for window events after a timeout. raylib's event waiting blocks in glfwWaitEvents
/// until the window gets an event, and its build keeps glfwWaitEventsTimeout and glfwPostEmptyEvent to
/// itself; so a thread of ours, on a display connection of its own, sends the window a client message of
/// a private type when the time is up (the way GLFW wakes itself on X11). GLFW ignores the message; the
/// wait returns. Only on X11: elsewhere <see cref="TryCreate"/> gives null.
/// </summary>
internal sealed class EventWaker : IDisposable
{
    [DllImport("libX11.so.6")] static extern IntPtr XInternAtom(IntPtr display, string name, int onlyIfExists);
    [DllImport("libX11.so.6")] static extern int XSendEvent(IntPtr display, IntPtr window, int propagate, IntPtr mask, IntPtr ev);
    [DllImport("libX11.so.6")] static extern int XFlush(IntPtr display);
    [DllImport("libX11.so.6")] static extern int XQueryTree(IntPtr display, IntPtr w, out IntPtr root, out IntPtr parent, out IntPtr children, out uint count);
    [DllImport("libX11.so.6")] static extern int XGetWindowProperty(IntPtr display, IntPtr w, IntPtr property, IntPtr offset, IntPtr length, int delete,
        IntPtr reqType, out IntPtr actualType, out int actualFormat, out IntPtr items, out IntPtr bytesAfter, out IntPtr prop);
    [DllImport("libX11.so.6")] static extern int XFree(IntPtr data);


    const int ClientMessage = 33;

    readonly IntPtr _display, _window, _atom;
    readonly IntPtr _event = Marshal.AllocHGlobal(192); // sizeof(XEvent) on 64-bit
    readonly Thread _thread;
    readonly object _gate = new();
    double _deadline = double.PositiveInfinity; // Environment ticks in seconds
    bool _stop;

    EventWaker(IntPtr display, IntPtr window)
    {
        _display = display;
        _window = window;
        _atom = XInternAtom(display, "HALVORA_WAKE", 0);
        _thread = new Thread(Run) { IsBackground = true, Name = "halvora-wake" };
        _thread.Start();
    }

    /// <summary>A waker for this process's window (raylib's window handle is not the X window: it is found by _NET_WM_PID).</summary>
    public static EventWaker? TryCreate()
    {
        try
        {
            var d = X11.Open();
            if (d == IntPtr.Zero) return null;
            var w = FindOwnWindow(d, X11.XDefaultRootWindow(d), XInternAtom(d, "_NET_WM_PID", 1), 0);
            if (w != IntPtr.Zero) return new EventWaker(d, w);
            X11.XCloseDisplay(d);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    static IntPtr FindOwnWindow(IntPtr d, IntPtr w, IntPtr pidAtom, int depth)
    {
        if (pidAtom == IntPtr.Zero || depth > 3) return IntPtr.Zero;
        if (depth > 0 && XGetWindowProperty(d, w, pidAtom, 0, 1, 0, (IntPtr)6 /* XA_CARDINAL */, out _, out int format, out var items, out _, out var prop) == 0
            && prop != IntPtr.Zero)
        {
            long pid = format == 32 && items != IntPtr.Zero ? Marshal.ReadInt64(prop) : -1;
            XFree(prop);
            if (pid == Environment.ProcessId) return w;
        }
        if (XQueryTree(d, w, out _, out _, out var children, out uint count) == 0) return IntPtr.Zero;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var found = FindOwnWindow(d, Marshal.ReadIntPtr(children, i * IntPtr.Size), pidAtom, depth + 1);
                if (found != IntPtr.Zero) return found;
            }
        }
        finally { if (children != IntPtr.Zero) XFree(children); }
        return IntPtr.Zero;
    }

    static double Now => Environment.TickCount64 / 1000.0;

    /// <summary>Wakes the window's event wait after seconds (replacing an earlier request).</summary>
    public void WakeIn(double seconds)
    {
        lock (_gate)
        {
            _deadline = Now + Math.Max(0, seconds);
            Monitor.Pulse(_gate);
        }
    }

    /// <summary>No wake is needed any more (an event ended the wait first).</summary>
    public void Cancel()
    {
        lock (_gate) _deadline = double.PositiveInfinity;
    }

    void Run()
    {
        while (true)
        {
            lock (_gate)
            {
                while (!_stop)
                {
                    double left = _deadline - Now;
                    if (left <= 0) break;
                    Monitor.Wait(_gate, double.IsPositiveInfinity(left) ? Timeout.Infinite : Math.Max(1, (int)(left * 1000)));
                }
                if (_stop) return;
                _deadline = double.PositiveInfinity;
            }
            Send();
        }
    }

    void Send()
    {
        var buf = new byte[192];
        BitConverter.TryWriteBytes(buf.AsSpan(0), ClientMessage);
        BitConverter.TryWriteBytes(buf.AsSpan(16), 1);          // send_event
        BitConverter.TryWriteBytes(buf.AsSpan(24), (long)_display);
        BitConverter.TryWriteBytes(buf.AsSpan(32), (long)_window);
        BitConverter.TryWriteBytes(buf.AsSpan(40), (long)_atom); // message_type
        BitConverter.TryWriteBytes(buf.AsSpan(48), 32);          // format
        Marshal.Copy(buf, 0, _event, buf.Length);
        XSendEvent(_display, _window, 0, IntPtr.Zero, _event);
        XFlush(_display);
    }

    public void Dispose()
    {
        lock (_gate) { _stop = true; Monitor.Pulse(_gate); }
        _thread.Join(1000);
        X11.XCloseDisplay(_display);
        Marshal.FreeHGlobal(_event);
    }
}
