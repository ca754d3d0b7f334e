using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Core;
using Raylib_cs;

namespace Engine.Logging;

/// <summary>
/// raylib's own messages (image loads, the GL and audio set-up) go into the log of the running game rather than
/// straight to the console, so a quiet game stays quiet and the log file keeps them. Only warnings and errors are
/// passed on unless a platform asks for raylib's informational lines. A message goes to the game running on the
/// calling thread; one from a thread without a game (a window opened before its game) goes to the error stream.
/// </summary>
internal static unsafe class NativeLog
{
    private static int _installed;

    /// <summary>Takes raylib's messages over (once per process) and lets only warnings and errors through.</summary>
    public static void Install()
    {
        if (Interlocked.Exchange(ref _installed, 1) == 0) Raylib.SetTraceLogCallback(&Write);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Write(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var message = "raylib: " + Raylib_cs.Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
            var logLevel = level >= (int)TraceLogLevel.Error ? LogLevel.Error : level == (int)TraceLogLevel.Warning ? LogLevel.Warning : LogLevel.Info;
            if (Game.CurrentOrNull?.Log is { } log) log.Write(logLevel, message);
            else if (logLevel != LogLevel.Info) Console.Error.WriteLine(message);
        }
        catch (Exception)
        {
            // Nothing may escape into native code; a message that cannot be written is dropped.
        }
    }
}
