using System.Globalization;
using System.Text;
using Corvane.Loomwire.Analytics;
using Engine;

namespace Corvane.Loomwire.Production;

public interface ICrashReportManager
{
    void Initialize();

    bool IsCrashReportCollectionEnabled { get; set; }

    void Log(string message);

    void LogException(Exception exception);

    void SetCustomKey(string key, string value);

    void SetUserId(string identifier);
}

/// <summary>The crash-report service; calls go to its stand-in unchanged.</summary>
public sealed class CrashReportManager : ICrashReportManager
{
    /// <summary>Does nothing of its own; the crash reporter starts with the engine's data directory.</summary>
    public void Initialize() => CrashReporter.Start();

    public bool IsCrashReportCollectionEnabled
    {
        get => CrashReporter.Current?.CollectionEnabled ?? false;
        set
        {
            var r = CrashReporter.Current;
            if (r != null) r.CollectionEnabled = value;
        }
    }

    public void Log(string message) => CrashReporter.Current?.AddBreadcrumb(message);

    public void LogException(Exception exception) => CrashReporter.Current?.RecordNonFatal(exception);

    public void SetCustomKey(string key, string value) => CrashReporter.Current?.SetCustomKey(key, value);

    public void SetUserId(string identifier) => CrashReporter.Current?.SetUserId(identifier);
}

/// <summary>
/// The crash-report service's stand-in: an exception nobody caught writes
/// <c>Logs/crash-&lt;UTC time&gt;.txt</c> in the data directory before the process ends, with the
/// exception, the last notes, the custom keys and the user id. Non-fatal reports go to the same
/// folder as <c>nonfatal-&lt;time&gt;.txt</c>. It listens to the process only while its engine runs.
/// </summary>
public sealed class CrashReporter : IDisposable
{
    private const int MaxBreadcrumbs = 64;

    private readonly string logsFolder;
    private readonly Queue<string> breadcrumbs = new();
    private readonly SortedDictionary<string, string> customKeys = new(StringComparer.Ordinal);
    private readonly TimeProvider clock;
    private readonly object gate = new();
    private string? userId;

    private CrashReporter(string logsFolder, TimeProvider clock)
    {
        this.logsFolder = logsFolder;
        this.clock = clock;
        AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
    }

    public bool CollectionEnabled { get; set; } = true;

    /// <summary>The running engine's reporter once started; null before, or when the run keeps nothing.</summary>
    public static CrashReporter? Current => EngineContext.HasCurrent ? EngineContext.Current.TryGet<CrashReporter>() : null;

    public static void Start()
    {
        var dir = Application.PersistentDataPath;
        if (dir.Length == 0) return;
        var clock = SdkEnvironment.Current.Clock;
        EngineContext.Current.GetOrCreate(_ => new CrashReporter(Path.Combine(dir, "Logs"), clock));
    }

    public void AddBreadcrumb(string message)
    {
        lock (gate)
        {
            breadcrumbs.Enqueue(message ?? "");
            if (breadcrumbs.Count > MaxBreadcrumbs) breadcrumbs.Dequeue();
        }
    }

    public void SetCustomKey(string key, string value)
    {
        lock (gate) customKeys[key ?? ""] = value ?? "";
    }

    public void SetUserId(string identifier)
    {
        lock (gate) userId = identifier;
    }

    public void RecordNonFatal(Exception exception) => Write("nonfatal", exception);

    /// <summary>Writes a report of <paramref name="exception"/>; the path, or null when collection is off or the write failed.</summary>
    public string? Write(string kind, Exception exception)
    {
        if (!CollectionEnabled) return null;
        var now = clock.GetUtcNow();
        var path = Path.Combine(logsFolder, $"{kind}-{now.UtcDateTime.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture)}.txt");
        var sb = new StringBuilder();
        sb.Append(kind == "crash" ? "Crash" : "Non-fatal error").Append(" at ").Append(JsonLinesFile.Time(now)).Append('\n');
        sb.Append(exception.GetType().FullName).Append(": ").Append(exception.Message).Append('\n');
        sb.Append(exception.StackTrace).Append('\n');
        for (var inner = exception.InnerException; inner != null; inner = inner.InnerException)
            sb.Append("--- caused by ").Append(inner.GetType().FullName).Append(": ").Append(inner.Message).Append('\n').Append(inner.StackTrace).Append('\n');
        lock (gate)
        {
            if (userId != null) sb.Append("\nUser: ").Append(userId).Append('\n');
            if (customKeys.Count > 0)
            {
                sb.Append("\nKeys:\n");
                foreach (var (k, v) in customKeys) sb.Append("  ").Append(k).Append(" = ").Append(v).Append('\n');
            }
            if (breadcrumbs.Count > 0)
            {
                sb.Append("\nLast notes:\n");
                foreach (var b in breadcrumbs) sb.Append("  ").Append(b).Append('\n');
            }
        }
        if (Engine.Log.FilePath != null) sb.Append("\nLog: ").Append(Engine.Log.FilePath).Append('\n');
        try
        {
            Directory.CreateDirectory(logsFolder);
            File.WriteAllText(path, sb.ToString());
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"cannot write crash report {path}: {e.Message}");
            return null;
        }
    }

    // Runs on whatever thread failed, as the process goes down: only the report, nothing of the engine.
    private void OnUnhandled(object sender, UnhandledExceptionEventArgs e)
    {
        if (e.ExceptionObject is Exception ex)
        {
            var path = Write("crash", ex);
            if (path != null) Console.Error.WriteLine($"crash report written to {path}");
        }
    }

    public void Dispose() => AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
}
