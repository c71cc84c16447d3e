using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Spinara.Host;

namespace Spinara.Desktop;

/// <summary>
/// The native libraries' own lines. Raylib's (window, graphics, sound device) and the ALSA sound library's go
/// to the log file, which keeps what a bug report needs; the console gets only raylib warnings and errors the
/// host does not already tell in its own words.
/// </summary>
public static unsafe class NativeLog
{
    /// <summary>Raylib warnings that are known noise, or that the host reports itself in one line.</summary>
    static readonly string[] kFileOnly =
    [
        "FONT: Character [", // a glyph larger than the atlas size: drawn smaller, nothing to do
        "AUDIO: Failed to initialize playback device", // the host says "no sound device; the game runs silent"
    ];

    static IHostLog? sFile;
    static IHostLog? sConsole;

    /// <summary>Before the window opens: raylib and ALSA lines from here on go to <paramref name="file"/>.</summary>
    public static void Attach(IHostLog file, IHostLog console)
    {
        sFile = file;
        sConsole = console;
        // Info, not just warnings: the log file records the display, graphics and sound device of each run.
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        Raylib.SetTraceLogCallback(&OnRaylibLine);
        // ALSA writes its errors to stderr (about forty lines when there is no sound card) unless given a
        // handler. Loading it here is the same library instance raylib's sound back-end loads later.
        if (OperatingSystem.IsLinux()
            && NativeLibrary.TryLoad("libasound.so.2", out var alsa)
            && NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler))
            ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)setHandler)(&OnAlsaLine);
    }

    /// <summary>After the window has closed: later lines are dropped.</summary>
    public static void Detach()
    {
        sFile = null;
        sConsole = null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnRaylibLine(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var line = "raylib: " + Logging.GetLogMessage((nint)text, (nint)args);
            switch ((TraceLogLevel)level)
            {
                case >= TraceLogLevel.Error:
                    sFile?.Error(line);
                    sConsole?.Error(line);
                    break;
                case TraceLogLevel.Warning:
                    sFile?.Warning(line);
                    if (!IsFileOnly(line)) sConsole?.Warning(line);
                    break;
                default:
                    sFile?.Info(line);
                    break;
            }
        }
        catch (Exception)
        {
            // An exception must not cross into native code; a lost log line is the lesser harm.
        }
    }

    /// <summary>
    /// ALSA's handler is variadic; the fixed arguments arrive as in a plain call, the format's values cannot be
    /// read safely, so the line keeps the format as written.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void OnAlsaLine(sbyte* file, int line, sbyte* function, int err, sbyte* format)
    {
        try
        {
            var text = $"ALSA: {Marshal.PtrToStringUTF8((nint)file)}:{line} ({Marshal.PtrToStringUTF8((nint)function)}) {Marshal.PtrToStringUTF8((nint)format)}";
            sFile?.Info(err == 0 ? text : $"{text} (error {err})");
        }
        catch (Exception)
        {
            // As above.
        }
    }

    static bool IsFileOnly(string line)
    {
        foreach (var prefix in kFileOnly)
            if (line.AsSpan("raylib: ".Length).StartsWith(prefix, StringComparison.Ordinal)) return true;
        return false;
    }
}
