using System.Runtime.InteropServices;

namespace Spinara.Desktop;

/// <summary>
/// Raylib aborts or crashes the process when it cannot open its window, so look before opening it: a display
/// must be named, and an X display must answer.
/// </summary>
public static class DisplayCheck
{
    const string kHint = "on a machine without a screen run it under a virtual one: xvfb-run -a dotnet run --project src/Spinara.Desktop";
    static readonly TimeSpan kAnswerTimeout = TimeSpan.FromSeconds(5);

    /// <summary><see cref="ExitCodes.Ok"/>, or the exit code with one line saying why and what to do.</summary>
    public static int Check(out string why)
    {
        why = "";
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return ExitCodes.Ok;
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x) && string.IsNullOrEmpty(wayland))
        {
            why = $"Spinara needs a display to open its window: neither DISPLAY nor WAYLAND_DISPLAY is set; {kHint}";
            return ExitCodes.NoDisplay;
        }
        if (string.IsNullOrEmpty(x)) return ExitCodes.Ok;
        if (XAnswers(out var problem)) return ExitCodes.Ok;
        why = $"Spinara cannot open its window: the X display \"{x}\" (DISPLAY) {problem}; start the X server, correct DISPLAY, or {kHint}";
        return ExitCodes.DisplayNotAnswering;
    }

    /// <summary>
    /// Connects and disconnects with libxcb, the library beneath libX11 through which the window connects: it
    /// reads DISPLAY and the X authority file exactly as the window will, over whichever transport DISPLAY
    /// names. A refusing server's reason is written by libxcb straight to stderr; it is caught and becomes part
    /// of the one line. A display on a host that never replies would block, so the attempt gets a few seconds.
    /// </summary>
    static unsafe bool XAnswers(out string problem)
    {
        if (!NativeLibrary.TryLoad("libxcb.so.1", out var xcb)
            || !NativeLibrary.TryGetExport(xcb, "xcb_connect", out var connect)
            || !NativeLibrary.TryGetExport(xcb, "xcb_connection_has_error", out var hasError)
            || !NativeLibrary.TryGetExport(xcb, "xcb_get_setup", out var getSetup)
            || !NativeLibrary.TryGetExport(xcb, "xcb_setup_roots_length", out var rootsLength)
            || !NativeLibrary.TryGetExport(xcb, "xcb_disconnect", out var disconnect))
        {
            problem = "cannot be reached because the X client library libxcb.so.1 is missing (install libxcb1)";
            return false;
        }
        int? error = null;
        var said = CaptureStandardError(() =>
        {
            var attempt = Task.Run(() =>
            {
                int screen;
                var connection = ((delegate* unmanaged[Cdecl]<byte*, int*, nint>)connect)(null, &screen);
                var code = ((delegate* unmanaged[Cdecl]<nint, int>)hasError)(connection);
                if (code == 0 && screen >= ((delegate* unmanaged[Cdecl]<nint, int>)rootsLength)(((delegate* unmanaged[Cdecl]<nint, nint>)getSetup)(connection)))
                    code = kInvalidScreen;
                ((delegate* unmanaged[Cdecl]<nint, void>)disconnect)(connection);
                return code;
            });
            if (attempt.Wait(kAnswerTimeout)) error = attempt.Result;
        });
        problem = error switch
        {
            0 => "",
            null => $"did not answer within {kAnswerTimeout.TotalSeconds:0} seconds",
            kParseError => "is not a display name of the form [host]:number[.screen]",
            kInvalidScreen => "has no such screen",
            _ when said.Length > 0 => $"refuses the connection ({said})",
            _ => "does not answer (no X server is listening there)",
        };
        return error == 0;
    }

    // xcb_connection_has_error's codes (xcb.h) that tell something beyond "no connection".
    const int kParseError = 5;
    const int kInvalidScreen = 6;

    /// <summary>Runs <paramref name="action"/> with file descriptor 2 sent into a pipe; gives what was written, on one line.</summary>
    static unsafe string CaptureStandardError(Action action)
    {
        if (!NativeLibrary.TryLoad("libc.so.6", out var libc)
            || !NativeLibrary.TryGetExport(libc, "pipe", out var pipeFn)
            || !NativeLibrary.TryGetExport(libc, "dup", out var dupFn)
            || !NativeLibrary.TryGetExport(libc, "dup2", out var dup2Fn)
            || !NativeLibrary.TryGetExport(libc, "read", out var readFn)
            || !NativeLibrary.TryGetExport(libc, "close", out var closeFn))
        {
            action();
            return "";
        }
        var pipe = (delegate* unmanaged[Cdecl]<int*, int>)pipeFn;
        var dup = (delegate* unmanaged[Cdecl]<int, int>)dupFn;
        var dup2 = (delegate* unmanaged[Cdecl]<int, int, int>)dup2Fn;
        var read = (delegate* unmanaged[Cdecl]<int, byte*, nint, nint>)readFn;
        var close = (delegate* unmanaged[Cdecl]<int, int>)closeFn;
        var ends = stackalloc int[2];
        if (pipe(ends) != 0)
        {
            action();
            return "";
        }
        var saved = dup(2);
        dup2(ends[1], 2);
        close(ends[1]);
        try
        {
            action();
        }
        finally
        {
            dup2(saved, 2);
            close(saved);
        }
        // The write end is closed now, so the read ends at what was written. A server's reason is short.
        var buffer = new byte[4096];
        var length = 0;
        fixed (byte* at = buffer)
        {
            nint n;
            while (length < buffer.Length && (n = read(ends[0], at + length, buffer.Length - length)) > 0) length += (int)n;
        }
        close(ends[0]);
        return string.Join(' ', System.Text.Encoding.UTF8.GetString(buffer, 0, length)
            .Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }
}
