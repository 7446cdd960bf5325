using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Raylib's messages, printed as raylib prints them ("WARNING: …" on the standard output) but
/// without the ones this program expects: raylib warns about every glyph taller than the
/// font's nominal size (Ĵ, accented capitals), which says nothing wrong. Filtering here, by
/// the message itself, leaves raylib's log level alone: it is one setting for the whole
/// process, and fonts are rasterised on another thread while the window opens, so lowering
/// it there would silence the window's own warnings.
/// </summary>
internal static unsafe class RaylibLog
{
    private static int installed;

    /// <summary>Routes raylib's messages through the filter; once per process, before the calls that may warn.</summary>
    public static void Install()
    {
        if (Interlocked.Exchange(ref installed, 1) == 1) return;
        Rl.SetTraceLogCallback(&OnMessage);
    }

    /// <summary>Whether raylib's message with this format (its printf pattern) is one this program expects.</summary>
    public static bool IsExpected(ReadOnlySpan<byte> format) =>
        format.StartsWith("FONT: Character "u8) && format.IndexOf("is bigger than expected font size"u8) >= 0;

    /// <summary>The line raylib would print for a message of <paramref name="level"/>.</summary>
    public static string Line(TraceLogLevel level, string text) => level switch
    {
        TraceLogLevel.Trace => "TRACE: ",
        TraceLogLevel.Debug => "DEBUG: ",
        TraceLogLevel.Info => "INFO: ",
        TraceLogLevel.Warning => "WARNING: ",
        TraceLogLevel.Error => "ERROR: ",
        TraceLogLevel.Fatal => "FATAL: ",
        _ => "",
    } + text;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* format, sbyte* args)
    {
        try
        {
            if (format == null || IsExpected(MemoryMarshal.CreateReadOnlySpanFromNullTerminated((byte*)format))) return;
            Console.Out.WriteLine(Line((TraceLogLevel)level, Format(format, args)));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A message that cannot be printed is not worth a crash inside raylib.
        }
        // Raylib ends the process after a fatal message when it prints them itself.
        if ((TraceLogLevel)level == TraceLogLevel.Fatal) Environment.Exit(1);
    }

    private static string Format(sbyte* format, sbyte* args)
    {
        const int size = 1024;
        var buffer = stackalloc byte[size];
        try
        {
            var n = FormatNative(buffer, size, format, args);
            if (n >= 0) return Marshal.PtrToStringUTF8((nint)buffer, Math.Min(n, size - 1)) ?? "";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
        // No C library to format with: the pattern still says what happened.
        return Marshal.PtrToStringUTF8((nint)format) ?? "";
    }

    [DllImport("libc", EntryPoint = "vsnprintf")]
    private static extern int FormatNative(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
