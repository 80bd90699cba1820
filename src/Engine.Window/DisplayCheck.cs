using System.Runtime.InteropServices;
using System.Text;

namespace Engine.Window;

/// <summary>
/// Tells whether a window can be opened, without touching the graphics library: with no usable display its
/// window call crashes the process instead of failing, so this runs first.
/// </summary>
public static class DisplayCheck
{
    /// <summary>True when a window can be opened; otherwise <paramref name="reason"/> says in one line why not.</summary>
    public static bool TryUse(out string reason)
    {
        using var connection = TryConnect(out reason);
        return reason.Length == 0;
    }

    /// <summary>
    /// Checks as <see cref="TryUse"/> does and keeps the checked connection open (null where none is needed).
    /// An X server resets when its last client leaves and refuses connections meanwhile; holding this one open
    /// until the window has its own means the server cannot reset in between.
    /// </summary>
    internal static IDisposable? TryConnect(out string reason)
    {
        if (!OperatingSystem.IsLinux())
        {
            // Only the X11 build can crash this way; elsewhere the window library reports its own failures.
            reason = string.Empty;
            return null;
        }

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            reason = "DISPLAY is not set: there is no X server to open a window on.";
            return null;
        }

        if (!HasGlLibrary())
        {
            reason = "No OpenGL library (libGLX.so.0 or libGL.so.1) is installed.";
            return null;
        }

        return X11Connection.TryOpen(display, out reason);
    }

    private static bool HasGlLibrary()
    {
        foreach (var name in (string[])["libGLX.so.0", "libGL.so.1"])
        {
            if (NativeLibrary.TryLoad(name, out var handle))
            {
                NativeLibrary.Free(handle);
                return true;
            }
        }

        return false;
    }

    /// <summary>An open connection to an X display that has the GLX extension.</summary>
    private sealed unsafe class X11Connection : IDisposable
    {
        private readonly nint _library;
        private readonly delegate* unmanaged<nint, int> _close;
        private nint _display;

        private X11Connection(nint library, delegate* unmanaged<nint, int> close, nint display)
        {
            _library = library;
            _close = close;
            _display = display;
        }

        public static X11Connection? TryOpen(string display, out string reason)
        {
            if (!NativeLibrary.TryLoad("libX11.so.6", out var library))
            {
                reason = "libX11.so.6 is not installed: the window needs the X11 client library.";
                return null;
            }

            if (!NativeLibrary.TryGetExport(library, "XOpenDisplay", out var openExport)
                || !NativeLibrary.TryGetExport(library, "XQueryExtension", out var queryExport)
                || !NativeLibrary.TryGetExport(library, "XCloseDisplay", out var closeExport))
            {
                NativeLibrary.Free(library);
                reason = "libX11.so.6 lacks XOpenDisplay, XQueryExtension or XCloseDisplay.";
                return null;
            }

            var open = (delegate* unmanaged<byte*, nint>)openExport;
            var query = (delegate* unmanaged<nint, byte*, int*, int*, int*, int>)queryExport;
            var close = (delegate* unmanaged<nint, int>)closeExport;

            // Named explicitly: the process's native environment may differ from the one .NET reports.
            // A second try covers a server that was resetting (its last client had just left): it waits for it.
            nint connection = 0;
            var name = Encoding.UTF8.GetBytes(display + "\0");
            fixed (byte* displayName = name)
            {
                for (var attempt = 0; attempt < 3 && connection == 0; attempt++)
                {
                    connection = open(displayName);
                }
            }

            if (connection == 0)
            {
                NativeLibrary.Free(library);
                reason = $"The X display '{display}' cannot be opened.";
                return null;
            }

            int opcode, firstEvent, firstError;
            int hasGlx;
            fixed (byte* glx = "GLX\0"u8)
            {
                hasGlx = query(connection, glx, &opcode, &firstEvent, &firstError);
            }

            var opened = new X11Connection(library, close, connection);
            if (hasGlx == 0)
            {
                opened.Dispose();
                reason = $"The X display '{display}' has no GLX extension: OpenGL cannot draw there.";
                return null;
            }

            reason = string.Empty;
            return opened;
        }

        public void Dispose()
        {
            if (_display == 0)
            {
                return;
            }

            _ = _close(_display);
            _display = 0;
            NativeLibrary.Free(_library);
        }
    }
}
