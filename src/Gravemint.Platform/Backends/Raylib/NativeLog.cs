using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Gravemint.Platform.Logging;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Gravemint.Platform.Backends.Raylib;

/// <summary>
/// Sends the native library's own messages (shader compile errors, failed loads, window trouble) into the game's
/// log, so they reach the log file with a level and a time like every other line. Warnings and errors only.
/// </summary>
internal static unsafe class NativeLog
{
    private static Log? _log;

    public static void Attach(Log log)
    {
        _log = log;
        RL.SetTraceLogCallback(&OnMessage);
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
    }

    public static void Detach()
    {
        _log = null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        var log = _log;
        if (log == null || level < (int)TraceLogLevel.Warning)
        {
            return;
        }
        try
        {
            string message = "Raylib: " + Raylib_cs.Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            if (level >= (int)TraceLogLevel.Error)
            {
                log.Error(message);
            }
            else
            {
                log.Warning(message);
            }
        }
        catch (Exception)
        {
            // Never let an exception cross back into native code.
        }
    }
}
