using System.Runtime.InteropServices;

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
        if (!OperatingSystem.IsLinux())
        {
            // Only the X11 build can crash this way; elsewhere the window library reports its own failures.
            reason = string.Empty;
            return true;
        }

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            reason = "DISPLAY is not set: there is no X server to open a window on.";
            return false;
        }

        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            reason = "libX11.so.6 is not installed: the window needs the X11 client library.";
            return false;
        }

        try
        {
            if (!TryQueryGlx(x11, display, out reason))
            {
                return false;
            }
        }
        finally
        {
            NativeLibrary.Free(x11);
        }

        if (!HasGlLibrary())
        {
            reason = "No OpenGL library (libGLX.so.0 or libGL.so.1) is installed.";
            return false;
        }

        reason = string.Empty;
        return true;
    }

    private static unsafe bool TryQueryGlx(nint x11, string display, out string reason)
    {
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var openExport)
            || !NativeLibrary.TryGetExport(x11, "XQueryExtension", out var queryExport)
            || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var closeExport))
        {
            reason = "libX11.so.6 lacks XOpenDisplay, XQueryExtension or XCloseDisplay.";
            return false;
        }

        var open = (delegate* unmanaged<byte*, nint>)openExport;
        var query = (delegate* unmanaged<nint, byte*, int*, int*, int*, int>)queryExport;
        var close = (delegate* unmanaged<nint, int>)closeExport;

        // Named explicitly: the process's native environment may differ from the one .NET reports.
        var name = System.Text.Encoding.UTF8.GetBytes(display + "\0");
        nint connection;
        fixed (byte* displayName = name)
        {
            connection = open(displayName);
        }

        if (connection == 0)
        {
            reason = $"The X display '{display}' cannot be opened.";
            return false;
        }

        try
        {
            int opcode, firstEvent, firstError;
            fixed (byte* glx = "GLX\0"u8)
            {
                if (query(connection, glx, &opcode, &firstEvent, &firstError) == 0)
                {
                    reason = $"The X display '{display}' has no GLX extension: OpenGL cannot draw there.";
                    return false;
                }
            }
        }
        finally
        {
            _ = close(connection);
        }

        reason = string.Empty;
        return true;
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
}
