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
        if (RaylibWindow.Opening) WatchWindowCreation(message);
    }

    private static string? _lastWindowError;

    // Window-system error codes that mean no window can be made: no usable graphics API, no such
    // context version, no matching pixel format, no display system at all.
    private static readonly int[] FatalWindowErrors = { 0x10006, 0x10007, 0x10009, 0x1000E };

    // While the window is created: the library's error texts ("GLFW: Error: N Description: ...")
    // give the reason. An error that rules out a window, or the report that the window could not be
    // made, ends the start here: the library would go on without a drawing context and crash.
    private static void WatchWindowCreation(string message)
    {
        const string error = "GLFW: Error: ", description = "Description: ";
        if (message.StartsWith(error, StringComparison.Ordinal))
        {
            int at = message.IndexOf(description, StringComparison.Ordinal);
            _lastWindowError = at >= 0 ? message[(at + description.Length)..].Trim() : message;
            int end = message.IndexOf(' ', error.Length);
            if (end > 0 && int.TryParse(message.AsSpan(error.Length, end - error.Length), out int code) && FatalWindowErrors.Contains(code))
                RaylibWindow.FailOpening(_lastWindowError);
        }
        else if (message.StartsWith("GLFW: Failed to initialize", StringComparison.Ordinal))
        {
            RaylibWindow.FailOpening(_lastWindowError ?? message);
        }
    }
}
