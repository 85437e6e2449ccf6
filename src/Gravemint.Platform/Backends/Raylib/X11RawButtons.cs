using System.Runtime.InteropServices;

namespace Gravemint.Platform.Backends.Raylib;

/// <summary>
/// Raw pointer-button events from the X server on a connection of our own (the input extension's raw events on
/// the root window, which every client may ask for next to the window library's own events). The window
/// library reads the buttons as a state once a frame, so a press and release that both arrive between two
/// polls are lost there; this stream still has them (see <see cref="Input.SwallowedClickRecovery"/>). Linux with
/// an X server only; <see cref="TryOpen"/> gives null anywhere else, and the game then relies on the library alone.
/// </summary>
internal sealed unsafe partial class X11RawButtons : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;
    private const int XEventSize = 192;

    private IntPtr _display;
    private readonly ulong _root;
    private readonly int _opcode;
    private readonly IntPtr _event;

    private X11RawButtons(IntPtr display, ulong root, int opcode)
    {
        _display = display;
        _root = root;
        _opcode = opcode;
        _event = Marshal.AllocHGlobal(XEventSize);
    }

    /// <summary>Opens the stream, or null when there is no X server, no input extension 2.1 or no library.</summary>
    public static X11RawButtons? TryOpen(out string? why)
    {
        why = null;
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            why = "no X display";
            return null;
        }
        IntPtr display = IntPtr.Zero;
        try
        {
            display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                why = "the X display cannot be opened";
                return null;
            }
            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0)
            {
                why = "the X server has no input extension";
                XCloseDisplay(display);
                return null;
            }
            int major = 2, minor = 1;
            if (XIQueryVersion(display, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 1))
            {
                why = $"the X input extension is {major}.{minor}, raw events need 2.1";
                XCloseDisplay(display);
                return null;
            }
            ulong root = XDefaultRootWindow(display);
            byte* bits = stackalloc byte[3];
            bits[0] = 0;
            bits[1] = 1 << (XIRawButtonPress - 8);
            bits[2] = 1 << (XIRawButtonRelease - 16);
            var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = 3, Mask = (IntPtr)bits };
            XISelectEvents(display, root, ref mask, 1);
            XFlush(display);
            return new X11RawButtons(display, root, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            why = e.Message;
            if (display != IntPtr.Zero)
            {
                try
                {
                    XCloseDisplay(display);
                }
                catch (Exception)
                {
                    // The library went away between two calls; nothing is left to close.
                }
            }
            return null;
        }
    }

    /// <summary>Reads every event that has arrived: (engine button number, pressed) in order. Button numbers
    /// follow <see cref="Backend.PointerButton"/>; the wheel's buttons are left out.</summary>
    public void Drain(List<(int Button, bool Pressed)> into)
    {
        if (_display == IntPtr.Zero)
        {
            return;
        }
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, _event);
            byte* ev = (byte*)_event;
            if (*(int*)ev != GenericEvent || *(int*)(ev + 32) != _opcode)
            {
                continue;
            }
            if (XGetEventData(_display, _event) == 0)
            {
                continue;
            }
            int type = *(int*)(ev + 36);
            byte* data = *(byte**)(ev + 48);
            if ((type == XIRawButtonPress || type == XIRawButtonRelease) && data != null)
            {
                int detail = *(int*)(data + 56);
                int button = detail switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
                if (button >= 0)
                {
                    into.Add((button, type == XIRawButtonPress));
                }
            }
            XFreeEventData(_display, _event);
        }
    }

    /// <summary>The pointer on the screen, in screen pixels.</summary>
    public (int X, int Y)? Pointer()
    {
        if (_display == IntPtr.Zero || XQueryPointer(_display, _root, out _, out _, out int x, out int y, out _, out _, out _) == 0)
        {
            return null;
        }
        return (x, y);
    }

    public void Dispose()
    {
        if (_display != IntPtr.Zero)
        {
            XCloseDisplay(_display);
            _display = IntPtr.Zero;
        }
        Marshal.FreeHGlobal(_event);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public IntPtr Mask;
    }

    [LibraryImport(X11)]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(X11)]
    private static partial ulong XDefaultRootWindow(IntPtr display);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport(X11)]
    private static partial int XPending(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XNextEvent(IntPtr display, IntPtr ev);

    [LibraryImport(X11)]
    private static partial int XGetEventData(IntPtr display, IntPtr cookie);

    [LibraryImport(X11)]
    private static partial void XFreeEventData(IntPtr display, IntPtr cookie);

    [LibraryImport(X11)]
    private static partial int XFlush(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XQueryPointer(IntPtr display, ulong window, out ulong root, out ulong child,
        out int rootX, out int rootY, out int winX, out int winY, out uint mask);

    [LibraryImport(Xi)]
    private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [LibraryImport(Xi)]
    private static partial int XISelectEvents(IntPtr display, ulong window, ref XIEventMask masks, int count);
}
