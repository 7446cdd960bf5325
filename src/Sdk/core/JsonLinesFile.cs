using System.Globalization;
using System.Text;
using Engine;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Corvane.Loomwire.Analytics;

/// <summary>
/// Appends JSON lines to files in the data directory. Writing never throws: a damaged, locked
/// or unwritable file costs the line and one log line per file, never the game. A line cut
/// short by an earlier crash gets a line break first, so it cannot swallow the next one; past
/// <see cref="MaxFileBytes"/> a file is moved aside to "name.1", so it cannot fill the disk.
/// </summary>
internal static class JsonLinesFile
{
    internal const long MaxFileBytes = 16L * 1024 * 1024;

    private static readonly UTF8Encoding utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private sealed class State
    {
        // The last path that failed, so a broken file logs once rather than once per line.
        public string? FailedPath;
    }

    /// <summary>Appends <paramref name="line"/> (no line break in it) and a line break; false when it could not be written.</summary>
    public static bool Append(string path, string line, string what)
    {
        var state = PerEngine.TryGet<State>();
        try
        {
            RotateIfLarge(path);
            AppendLine(path, line);
            if (state != null && state.FailedPath == path) state.FailedPath = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            if (state == null || state.FailedPath == path) return false;
            state.FailedPath = path;
            Log.Error($"Loomwire - LW_AnalyticsUtility -> cannot write {what} to {path}: {e.Message} (further failures for this file are not logged)");
            return false;
        }
    }

    /// <summary>
    /// Appends <paramref name="line"/> and a line break, first ending a line an earlier crash cut
    /// short; the bytes written. Throws what the file system throws.
    /// </summary>
    public static int AppendLine(string path, string line)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
        var needsBreak = false;
        if (fs.Length > 0)
        {
            fs.Seek(-1, SeekOrigin.End);
            needsBreak = fs.ReadByte() != '\n';
        }
        fs.Seek(0, SeekOrigin.End);
        var bytes = utf8.GetBytes(needsBreak ? "\n" + line + "\n" : line + "\n");
        fs.Write(bytes);
        return bytes.Length;
    }

    private static void RotateIfLarge(string path)
    {
        var info = new FileInfo(path);
        if (info.Exists && info.Length >= MaxFileBytes) File.Move(path, path + ".1", overwrite: true);
    }

    /// <summary>The record time as the journals write it: UTC, milliseconds, "Z".</summary>
    public static string Time(DateTimeOffset time) =>
        time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    /// <summary>One line of compact JSON.</summary>
    public static string Compact(JToken token) => token.ToString(Formatting.None);

    /// <summary>
    /// A JSON value for a plain value: numbers, texts and booleans keep their JSON type; maps and
    /// lists nest; anything else becomes its invariant text, so no caller's object (a loop, a
    /// throwing property) can break a line. Floats that JSON cannot hold become their text.
    /// </summary>
    public static JToken Value(object? value, int depth = 0)
    {
        switch (value)
        {
            case null: return JValue.CreateNull();
            case string s: return new JValue(s);
            case bool b: return new JValue(b);
            case int or long or short or byte or uint or sbyte or ushort: return new JValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
            case ulong ul: return new JValue(ul);
            case float f: return float.IsFinite(f) ? new JValue(double.Parse(f.ToString("R", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture)) : new JValue(f.ToString(CultureInfo.InvariantCulture));
            case double d: return double.IsFinite(d) ? new JValue(d) : new JValue(d.ToString(CultureInfo.InvariantCulture));
            case decimal m: return new JValue(m);
        }
        if (depth < 8)
        {
            if (value is IEnumerable<KeyValuePair<string, object>> map)
            {
                var o = new JObject();
                foreach (var (k, v) in map) o[k ?? ""] = Value(v, depth + 1);
                return o;
            }
            if (value is IEnumerable<KeyValuePair<string, string>> texts)
            {
                var o = new JObject();
                foreach (var (k, v) in texts) o[k ?? ""] = v == null ? JValue.CreateNull() : new JValue(v);
                return o;
            }
        }
        return new JValue(TextOf(value));
    }

    public static string TextOf(object value)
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
