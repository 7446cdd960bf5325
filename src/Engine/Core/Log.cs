namespace Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>One line written to the log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>
/// The engine log: every line goes to the console (errors to standard error), to the log
/// file once one is opened, and to any extra sinks (tests listen there).
/// </summary>
public static class Log
{
    private static readonly object gate = new();
    private static StreamWriter? file;

    /// <summary>Extra receivers of every line; called on the thread that logs.</summary>
    public static event Action<LogEntry>? Written;

    /// <summary>Lowest level echoed to the console; the file and sinks get everything.</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    /// <summary>Keeps the console quiet, for test runs.</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    public static string? FilePath { get; private set; }

    public static void Info(string message) => Write(LogLevel.Info, message);

    /// <summary>True when a line of this level goes anywhere (the console, the file, a sink): a line nobody takes need not be made.</summary>
    public static bool Takes(LogLevel level) => (ConsoleEnabled && level >= ConsoleLevel) || file != null || Written != null;

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Logs an exception as an error line with where it happened in front.</summary>
    public static void Exception(Exception e, string where) => Write(LogLevel.Error, $"{where}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");

    /// <summary>
    /// Starts writing to <paramref name="path"/>; the previous run's file is kept beside it with ".1".
    /// Neither name is ever written through a symbolic link: the old file is renamed (a link
    /// moves, its target stays as it was) and the new one is created only where nothing is.
    /// </summary>
    public static void OpenFile(string path)
    {
        lock (gate)
        {
            CloseFile();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                if (DamagedFiles.Occupied(path)) Rotate(path);
                Attach(CreateNew(path), path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                file = null;
                FilePath = null;
                Console.Error.WriteLine($"[warning] cannot open log file {path}: {e.Message}");
            }
        }
    }

    private static void Rotate(string path)
    {
        var previous = path + ".1";
        try
        {
            // A folder under the old name is not ours to remove; a file or a link is.
            if (File.Exists(previous) && !Directory.Exists(previous)) File.Delete(previous);
            File.Move(path, previous, overwrite: false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"[warning] cannot keep the previous log as {previous}: {e.Message}");
            if (!Directory.Exists(path)) File.Delete(path);
        }
    }

    // CreateNew fails on anything already there, a link included, so the file is always our own.
    private static FileStream CreateNew(string path)
    {
        try
        {
            return new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite);
        }
        catch (IOException) when (File.Exists(path) && !Directory.Exists(path))
        {
            // Something appeared between the rename and the create; remove it (never follow it).
            File.Delete(path);
            return new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite);
        }
    }

    /// <summary>Writes the log into <paramref name="stream"/> from now on (tests hand in a failing one).</summary>
    internal static void Attach(Stream stream, string path)
    {
        lock (gate)
        {
            CloseFile();
            file = new StreamWriter(stream) { AutoFlush = true };
            FilePath = path;
        }
    }

    /// <summary>Stops writing the file. Never throws: a disk that filled up must not end the game on its way out.</summary>
    public static void CloseFile()
    {
        lock (gate)
        {
            var closing = file;
            file = null;
            FilePath = null;
            if (closing == null) return;
            try
            {
                closing.Dispose();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                Console.Error.WriteLine($"[warning] the log file could not be closed cleanly: {e.Message}");
                try { closing.BaseStream?.Dispose(); }
                catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException or ObjectDisposedException) { }
            }
        }
    }

    private static void Write(LogLevel level, string message)
    {
        var tag = level switch { LogLevel.Warning => "[warning] ", LogLevel.Error => "[error] ", _ => "" };
        lock (gate)
        {
            if (ConsoleEnabled && level >= ConsoleLevel)
            {
                if (level == LogLevel.Error) Console.Error.WriteLine(tag + message);
                else Console.WriteLine(tag + message);
            }
            // A full disk costs the log line, never the game.
            try { file?.WriteLine(tag + message); }
            catch (Exception e) when (e is IOException or ObjectDisposedException) { }
        }
        Written?.Invoke(new LogEntry(level, message));
    }
}
