/*
 * Gives tests two disposable helpers: a scratch folder for file work and a recorder for engine log
 * lines. Both start working in their constructor and stop in Dispose, so a using statement bounds
 * their effect to one test.
 */
using Engine;

namespace Engine.Tests.ServiceSupport;

/// <summary>A fresh folder under the temp directory, deleted with everything in it.</summary>
internal sealed class TempDir : IDisposable
{
    public TempDir()
    {
        // The random GUID keeps tests that run at the same time out of each other's folders.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "engine-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string relative) => System.IO.Path.Combine(Path, relative);

    /// <summary>Writes a file (making its folders) and returns its full path.</summary>
    public string Write(string relative, byte[] content)
    {
        var full = File(relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        System.IO.File.WriteAllBytes(full, content);
        return full;
    }

    public string Write(string relative, string content) => Write(relative, System.Text.Encoding.UTF8.GetBytes(content));

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>Collects log lines written while it is alive.</summary>
internal sealed class LogRecorder : IDisposable
{
    private readonly List<LogEntry> entries = new();

    public LogRecorder()
    {
        Log.ConsoleEnabled = false;
        Log.Written += OnWritten;
    }

    public IReadOnlyList<LogEntry> Entries
    {
        // Returns a snapshot, so callers can enumerate it while OnWritten keeps adding from
        // another thread.
        get { lock (entries) return entries.ToArray(); }
    }

    public IEnumerable<LogEntry> Warnings => Entries.Where(e => e.Level == LogLevel.Warning);

    private void OnWritten(LogEntry e)
    {
        lock (entries) entries.Add(e);
    }

    /// <summary>
    /// Log.Written is static, so without this it would keep the recorder alive and still
    /// collecting.
    /// </summary>
    public void Dispose() => Log.Written -= OnWritten;
}
