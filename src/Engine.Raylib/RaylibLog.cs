using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Orbitkin.Engine.Diagnostics;

namespace Orbitkin.Engine.Raylib;

/// <summary>Routes Raylib's trace log into the engine log (warnings and errors only).</summary>
internal static unsafe class RaylibLog
{
    [DllImport("libc", CallingConvention = CallingConvention.Cdecl)]
    private static extern int vsnprintf(byte* buffer, nuint size, sbyte* format, nint args);

    public static void Install()
    {
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetTraceLogCallback(&OnTrace);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnTrace(int level, sbyte* text, sbyte* args)
    {
        string message;
        try
        {
            const int size = 1024;
            byte* buffer = stackalloc byte[size];
            int written = vsnprintf(buffer, size, text, (nint)args);
            message = written >= 0 ? Marshal.PtrToStringUTF8((nint)buffer) ?? "" : Marshal.PtrToStringUTF8((nint)text) ?? "";
        }
        catch (Exception)
        {
            // No C library formatter here: log the raw format text rather than nothing.
            message = Marshal.PtrToStringUTF8((nint)text) ?? "";
        }
        var logLevel = (TraceLogLevel)level switch
        {
            TraceLogLevel.Error or TraceLogLevel.Fatal => LogLevel.Error,
            TraceLogLevel.Warning => LogLevel.Warning,
            _ => LogLevel.Info,
        };
        Log.Write(new LogEntry(logLevel, "raylib: " + message, null));
    }
}
