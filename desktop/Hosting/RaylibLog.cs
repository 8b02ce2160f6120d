using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Upright.Engine.Diagnostics;

namespace Upright.Desktop.Hosting;

/// <summary>
/// Raylib's own messages (its window, graphics and audio layers) go into the game's log
/// instead of standard output. Messages from before the log exists wait for it.
/// </summary>
internal static unsafe class RaylibLog
{
    private const int MessageBytes = 1024;

    private static readonly object gate = new();
    private static readonly List<(LogLevel Level, string Text)> waiting = new();
    private static Log? target;
    private static delegate* unmanaged[Cdecl]<byte*, nuint, sbyte*, sbyte*, int> format;

    /// <summary>Takes Raylib's messages from now on: warnings and errors, with the rest left out.</summary>
    public static void Install()
    {
        format = FindFormatter();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    /// <summary>Where the messages go from now on; those that waited for a log are written first.</summary>
    public static void Attach(Log log)
    {
        lock (gate)
        {
            target = log;
            foreach (var (level, text) in waiting)
                log.Write(level, text);
            waiting.Clear();
        }
    }

    /// <summary>The log is going away: later messages wait for the next one.</summary>
    public static void Detach(Log log)
    {
        lock (gate)
        {
            if (target == log)
                target = null;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        string message = Format(text, args);
        var kind = (TraceLogLevel)level switch
        {
            TraceLogLevel.Error or TraceLogLevel.Fatal => LogLevel.Error,
            TraceLogLevel.Warning when IsTallGlyphNotice(message) => LogLevel.Info,
            TraceLogLevel.Warning => LogLevel.Warning,
            _ => LogLevel.Info,
        };
        lock (gate)
        {
            if (target is { } log)
                log.Write(kind, "[Raylib] " + message);
            else if (waiting.Count < 200)
                waiting.Add((kind, "[Raylib] " + message));
        }
    }

    // Raylib warns of every accented capital or descender taller than the size it loads a font
    // at; the glyph is packed and drawn whole all the same, so it is no fault of the game's.
    private static bool IsTallGlyphNotice(string message) =>
        message.StartsWith("FONT: Character", StringComparison.Ordinal) && message.EndsWith("size is bigger than expected font size", StringComparison.Ordinal);

    // The message is a printf format and its arguments; the C library puts them together.
    private static string Format(sbyte* text, sbyte* args)
    {
        if (text is null)
            return "";
        if (format is null)
            return Marshal.PtrToStringUTF8((nint)text) ?? "";
        byte* buffer = stackalloc byte[MessageBytes];
        int written = format(buffer, MessageBytes, text, args);
        if (written < 0)
            return Marshal.PtrToStringUTF8((nint)text) ?? "";
        return Marshal.PtrToStringUTF8((nint)buffer) ?? "";
    }

    private static delegate* unmanaged[Cdecl]<byte*, nuint, sbyte*, sbyte*, int> FindFormatter()
    {
        string[] libraries = OperatingSystem.IsWindows() ? ["msvcrt.dll"]
            : OperatingSystem.IsMacOS() ? ["libSystem.dylib"]
            : ["libc.so.6", "libc.so"];
        foreach (var name in libraries)
        {
            if (NativeLibrary.TryLoad(name, out var library)
                && (NativeLibrary.TryGetExport(library, "vsnprintf", out var function)
                    || NativeLibrary.TryGetExport(library, "_vsnprintf", out function)))
                return (delegate* unmanaged[Cdecl]<byte*, nuint, sbyte*, sbyte*, int>)function;
        }
        return null;
    }
}
