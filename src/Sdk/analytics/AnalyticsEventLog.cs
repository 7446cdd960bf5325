using System.Globalization;
using System.Text;
using Engine;
using Newtonsoft.Json;

namespace Corvane.Loomwire.Analytics;

/// <summary>
/// Appends analytics events to <c>Analytics/events.jsonl</c> in the data directory, one JSON
/// object per line: <c>{"time":…,"name":…,"parameters":{…}}</c>, plus <c>"platforms"</c> when the
/// event was addressed to some services only. Writing never throws: a damaged, locked or
/// unwritable file costs the event and one log line, never the game.
/// </summary>
internal static class AnalyticsEventLog
{
    public const string FolderName = "Analytics";
    public const string FileName = "events.jsonl";

    // Past this size the file is moved aside to events.jsonl.1, so it cannot fill the disk.
    internal const long MaxFileBytes = 16L * 1024 * 1024;

    private static readonly UTF8Encoding utf8 = new(encoderShouldEmitUTF8Identifier: false);

    // The last path that failed, so a broken file logs once rather than once per event.
    private static string? failedPath;

    /// <summary>Full path of the events file of the running engine, or null when the run keeps nothing.</summary>
    public static string? CurrentPath
    {
        get
        {
            if (!EngineContext.HasCurrent) return null;
            var dir = Application.PersistentDataPath;
            return dir.Length == 0 ? null : Path.Combine(dir, FolderName, FileName);
        }
    }

    public static void Append(DateTimeOffset time, string name, IEnumerable<KeyValuePair<string, object>>? parameters, IReadOnlyList<AnalyticPlatform>? platforms)
    {
        var path = CurrentPath;
        if (path == null) return;
        var line = Format(time, name, parameters, platforms);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            RotateIfLarge(path);
            using var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
            // A line cut short by an earlier crash would swallow this one; start a fresh line.
            var needsBreak = false;
            if (fs.Length > 0)
            {
                fs.Seek(-1, SeekOrigin.End);
                needsBreak = fs.ReadByte() != '\n';
            }
            fs.Seek(0, SeekOrigin.End);
            fs.Write(utf8.GetBytes(needsBreak ? "\n" + line + "\n" : line + "\n"));
            failedPath = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            if (failedPath == path) return;
            failedPath = path;
            Log.Error($"Loomwire - LW_AnalyticsUtility -> cannot write analytics event '{name}' to {path}: {e.Message} (further failures for this file are not logged)");
        }
    }

    private static void RotateIfLarge(string path)
    {
        var info = new FileInfo(path);
        if (info.Exists && info.Length >= MaxFileBytes) File.Move(path, path + ".1", overwrite: true);
    }

    internal static string Format(DateTimeOffset time, string name, IEnumerable<KeyValuePair<string, object>>? parameters, IReadOnlyList<AnalyticPlatform>? platforms)
    {
        var sb = new StringBuilder(128);
        using (var sw = new StringWriter(sb, CultureInfo.InvariantCulture))
        using (var w = new JsonTextWriter(sw) { Formatting = Formatting.None, Culture = CultureInfo.InvariantCulture })
        {
            w.WriteStartObject();
            w.WritePropertyName("time");
            w.WriteValue(time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WritePropertyName("name");
            w.WriteValue(name);
            w.WritePropertyName("parameters");
            w.WriteStartObject();
            if (parameters != null)
            {
                foreach (var (key, value) in parameters)
                {
                    w.WritePropertyName(key ?? "");
                    WriteValue(w, value);
                }
            }
            w.WriteEndObject();
            if (platforms != null)
            {
                w.WritePropertyName("platforms");
                w.WriteStartArray();
                foreach (var p in platforms) w.WriteValue(p.ToString());
                w.WriteEndArray();
            }
            w.WriteEndObject();
        }
        return sb.ToString();
    }

    // Plain values keep their JSON type; anything else is written as its invariant text, so no
    // caller's object (a loop, a throwing property) can break the line.
    private static void WriteValue(JsonTextWriter w, object? value)
    {
        switch (value)
        {
            case null: w.WriteNull(); break;
            case string s: w.WriteValue(s); break;
            case bool b: w.WriteValue(b); break;
            case int i: w.WriteValue(i); break;
            case long l: w.WriteValue(l); break;
            case short sh: w.WriteValue(sh); break;
            case byte by: w.WriteValue(by); break;
            case uint ui: w.WriteValue(ui); break;
            case ulong ul: w.WriteValue(ul); break;
            case float f: w.WriteValue(f); break;
            case double d: w.WriteValue(d); break;
            case decimal m: w.WriteValue(m); break;
            default: w.WriteValue(TextOf(value)); break;
        }
    }

    private static string TextOf(object value)
    {
        try
        {
            return Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
        }
        catch (Exception e)
        {
            return $"<{value.GetType().Name}: {e.Message}>";
        }
    }
}
