using System.Runtime.InteropServices;

namespace Halvora.Engine;

/// <summary>
/// Counts the mouse's button presses as the X server reports them, so that a press and its release that
/// fall between two frames are not lost. raylib keeps only the buttons' state per frame: a quick click is
/// down and up again before the frame looks. XInput2's raw button events go to every client that asks for
/// them on the root window (unlike ordinary presses, which only GLFW's connection may select on its window),
/// so a connection of our own reads them beside GLFW. Raw events carry no position and are not tied to our
/// window: the caller counts them only while the pointer is over the window. X11 only.
/// </summary>
internal sealed class RawClicks : IDisposable
{
    [DllImport("libX11.so.6")] static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport("libX11.so.6")] static extern int XPending(IntPtr display);
    [DllImport("libX11.so.6")] static extern int XNextEvent(IntPtr display, IntPtr ev);
    [DllImport("libX11.so.6")] static extern int XGetEventData(IntPtr display, IntPtr cookie);
    [DllImport("libX11.so.6")] static extern void XFreeEventData(IntPtr display, IntPtr cookie);
    [DllImport("libX11.so.6")] static extern int XSync(IntPtr display, int discard);
    [DllImport("libXi.so.6")] static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport("libXi.so.6")] static extern int XISelectEvents(IntPtr display, IntPtr window, ref XIEventMask masks, int count);

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask
    {
        public int DeviceId;
        public int MaskLen;
        public IntPtr Mask;
    }


    const int GenericEvent = 35, XIAllMasterDevices = 1, XI_RawButtonPress = 15, XI_RawButtonRelease = 16;
    // XGenericEventCookie and XIRawEvent on 64-bit Linux.
    const int OffType = 0, OffExtension = 32, OffEvType = 36, OffData = 48, OffDetail = 56;

    readonly IntPtr _display;
    readonly int _opcode;
    readonly IntPtr _event = Marshal.AllocHGlobal(192); // sizeof(XEvent)
    bool _disposed;

    RawClicks(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>A reader on its own connection, or null where there is no X display or no XInput 2.1.</summary>
    public static RawClicks? TryCreate()
    {
        IntPtr d = IntPtr.Zero;
        try
        {
            d = X11.Open();
            if (d == IntPtr.Zero) return null;
            // 2.1 or later: raw events then arrive during another client's grab too (a click grabs the pointer for GLFW).
            int major = 2, minor = 2;
            if (XQueryExtension(d, "XInputExtension", out int opcode, out _, out _) == 0
                || XIQueryVersion(d, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 1))
            {
                X11.XCloseDisplay(d);
                return null;
            }
            var bits = Marshal.AllocHGlobal(4);
            try
            {
                Marshal.WriteInt32(bits, (1 << XI_RawButtonPress) | (1 << XI_RawButtonRelease));
                var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLen = 4, Mask = bits };
                XISelectEvents(d, X11.XDefaultRootWindow(d), ref mask, 1);
                XSync(d, 0);
            }
            finally { Marshal.FreeHGlobal(bits); }
            return new RawClicks(d, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            if (d != IntPtr.Zero) X11.XCloseDisplay(d);
            return null;
        }
    }

    /// <summary>
    /// Presses of each button (1 left, 3 right) the server has sent since the last call. After raylib's own
    /// poll: the server sends a raw event before the ordinary one, so any press GLFW has read is here too.
    /// </summary>
    public void Drain(Span<int> presses)
    {
        presses.Clear();
        if (_disposed) return;
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, _event);
            if (Marshal.ReadInt32(_event, OffType) != GenericEvent || Marshal.ReadInt32(_event, OffExtension) != _opcode) continue;
            if (XGetEventData(_display, _event) == 0) continue;
            try
            {
                var data = Marshal.ReadIntPtr(_event, OffData);
                if (Marshal.ReadInt32(_event, OffEvType) == XI_RawButtonPress && data != IntPtr.Zero)
                {
                    int button = Marshal.ReadInt32(data, OffDetail);
                    if (button == 1) presses[0]++;
                    else if (button == 3) presses[1]++;
                }
            }
            finally { XFreeEventData(_display, _event); }
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        X11.XCloseDisplay(_display);
        Marshal.FreeHGlobal(_event);
    }
}

/// <summary>
/// Reconciles the server's count of presses with the presses raylib's frame state shows. The two come on
/// two connections, so either may be a frame ahead: a raw press is matched against raylib's presses of its
/// own frame and the next one, and only one still unmatched after that was pressed and released between two
/// frames; it is handed on as a click, a frame late. A press raylib saw first waits half a second for its
/// raw twin.
/// </summary>
public sealed class ClickLedger
{
    int _pending;      // raw presses of the previous frame raylib has not shown yet
    int _debt;         // raylib presses whose raw press has not come yet
    double _debtSince = double.NaN;

    /// <summary>One frame: raw presses the server reported, whether raylib saw a press, and the time. Gives the clicks to add.</summary>
    public int Frame(int rawPresses, bool raylibPressed, double now)
    {
        int fresh = rawPresses;
        if (raylibPressed)
        {
            if (_pending > 0) _pending--;
            else if (fresh > 0) fresh--;
            else _debt++;
        }
        int paid = Math.Min(_debt, fresh);
        _debt -= paid;
        fresh -= paid;
        if (_debt == 0) _debtSince = double.NaN;
        else if (double.IsNaN(_debtSince)) _debtSince = now;
        // A raw press that never came (the server did not send it): forget the debt rather than eat a later click.
        else if (now - _debtSince > 0.5) { _debt = 0; _debtSince = double.NaN; }
        int missed = Math.Min(_pending, 20);
        _pending = fresh;
        return missed;
    }
}
