using System.Runtime.InteropServices;
using Seram.Engine;

namespace Seram.Desktop;

/// <summary>
/// Counts left-button presses from the X server's own event queue (XInput2 raw button events on
/// a connection of our own), so a click or a touchpad tap whose press and release both land
/// between two frames still counts: the window library keeps only the button's state at the end
/// of each frame, and such a click is already up again by then. Off (counting nothing) where there
/// is no X display with XInput2: other systems fall back to the state alone.
/// </summary>
public sealed unsafe class X11Clicks : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int XIRawButtonPress = 15;
    private const int XIRawTouchBegin = 22;
    private const int LeftButton = 1;

    private nint display;
    private int opcode;
    private bool touch;

    /// <summary>Opens its connection; logs one line and stays off when it cannot.</summary>
    public X11Clicks(Log log)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        try
        {
            display = XOpenDisplay(null);
            if (display == 0) return;
            if (!XQueryExtension(display, "XInputExtension", out opcode, out _, out _) || !Version(out touch))
            {
                log.Info("The X server has no XInput2: a click shorter than a frame may be missed");
                Close();
                return;
            }
            Select();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            log.Info($"XInput2 is not available ({e.Message}): a click shorter than a frame may be missed");
            display = 0;
        }
    }

    public bool IsOn => display != 0;

    private bool Version(out bool touches)
    {
        int major = 2, minor = 2;
        touches = false;
        if (XIQueryVersion(display, ref major, ref minor) != 0 || major < 2) return false;
        // Touches come as events of their own from 2.2 on.
        touches = major > 2 || minor >= 2;
        return true;
    }

    private void Select()
    {
        byte* bits = stackalloc byte[4];
        for (int i = 0; i < 4; i++) bits[i] = 0;
        bits[XIRawButtonPress >> 3] |= 1 << (XIRawButtonPress & 7);
        if (touch) bits[XIRawTouchBegin >> 3] |= 1 << (XIRawTouchBegin & 7);
        var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 4, Mask = bits };
        if (XISelectEvents(display, XDefaultRootWindow(display), &mask, 1) != 0) Close();
        else _ = XFlush(display);
    }

    /// <summary>Left presses and touches since the last call (any window: the caller checks the pointer is on ours).</summary>
    public int TakePresses()
    {
        if (display == 0) return 0;
        int presses = 0;
        var ev = default(XEvent);
        while (XPending(display) > 0)
        {
            _ = XNextEvent(display, &ev);
            var cookie = (XGenericEventCookie*)&ev;
            if (cookie->Type != GenericEvent || cookie->Extension != opcode) continue;
            if (!XGetEventData(display, cookie)) continue;
            var raw = (XIRawEvent*)cookie->Data;
            if ((cookie->EvType == XIRawButtonPress && raw->Detail == LeftButton) || cookie->EvType == XIRawTouchBegin) presses++;
            XFreeEventData(display, cookie);
        }
        return presses;
    }

    private void Close()
    {
        if (display != 0) _ = XCloseDisplay(display);
        display = 0;
    }

    public void Dispose() => Close();

    // The event union is 24 longs.
    [StructLayout(LayoutKind.Sequential)]
    private struct XEvent
    {
        public fixed long Pad[24];
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public void* Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
        public int Flags;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

#pragma warning disable SYSLIB1054 // plain imports: a handful of calls, no marshalling the generator would help with
    [DllImport(X11, CharSet = CharSet.Ansi, BestFitMapping = false)] private static extern nint XOpenDisplay(string? name);
    [DllImport(X11)] private static extern int XCloseDisplay(nint display);
    [DllImport(X11)] private static extern nuint XDefaultRootWindow(nint display);
    [DllImport(X11, CharSet = CharSet.Ansi, BestFitMapping = false)] private static extern bool XQueryExtension(nint display, string name, out int majorOpcode, out int firstEvent, out int firstError);
    [DllImport(X11)] private static extern int XPending(nint display);
    [DllImport(X11)] private static extern int XNextEvent(nint display, XEvent* ev);
    [DllImport(X11)] private static extern bool XGetEventData(nint display, XGenericEventCookie* cookie);
    [DllImport(X11)] private static extern void XFreeEventData(nint display, XGenericEventCookie* cookie);
    [DllImport(X11)] private static extern int XFlush(nint display);
    [DllImport(Xi)] private static extern int XIQueryVersion(nint display, ref int major, ref int minor);
    [DllImport(Xi)] private static extern int XISelectEvents(nint display, nuint window, XIEventMask* masks, int count);
#pragma warning restore SYSLIB1054
}
