/*
 * Lets the persistence tests see what a run recorded: log lines, gathered in memory from
 * construction until Dispose, and event names, read back from the analytics file on disk. Lines
 * already gathered stay readable after Dispose.
 */
using Engine;

namespace Game.Tests.Persistence;

/// <summary>Collects every log line written while it lives.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly List<LogEntry> entries = [];

    public LogCapture() => Log.Written += OnWritten;

    public IReadOnlyList<LogEntry> Entries => entries;

    /// <summary>
    /// Evaluated anew at each enumeration, so later lines appear too; take a list for a fixed view.
    /// </summary>
    public IEnumerable<string> Messages => entries.Select(e => e.Message);

    public IEnumerable<string> Errors => entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message);

    private void OnWritten(LogEntry e) => entries.Add(e);

    public void Dispose() => Log.Written -= OnWritten;
}

/// <summary>Reads the analytics events file of a test's data directory.</summary>
internal static class EventsFile
{
    public static string PathIn(string dataDir) => System.IO.Path.Combine(dataDir, "Analytics", "events.jsonl");

    public static List<string> Names(string dataDir)
    {
        var path = PathIn(dataDir);
        // No file counts as no events.
        if (!File.Exists(path)) return [];
        return File.ReadAllLines(path)
            .Where(l => l.Length > 0)
            .Select(l => (string)Newtonsoft.Json.Linq.JObject.Parse(l)["name"]!)
            .ToList();
    }
}
