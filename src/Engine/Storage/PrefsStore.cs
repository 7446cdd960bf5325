using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Key-value settings of one engine, kept as <c>prefs.json</c> in the data directory: a flat
/// JSON object from key to value. Ints are written as JSON integers, floats always with a
/// decimal point (<c>1.0</c>, <c>1.5E-05</c>) so the type survives a reload, strings as strings.
/// <para>
/// A value keeps its type: reading an int key with <see cref="GetFloat"/> or
/// <see cref="GetString"/> gives the default, the same as a missing key. Converting
/// silently was rejected: a key read as the wrong type is a bug better noticed early.
/// Setting a key to a value of another type replaces it with the new type.
/// </para>
/// <para>
/// The file is read once at start and written by <see cref="Save"/> (on quit, on pause, or when
/// the game asks) only when something changed, through a temporary file that is renamed over
/// the old one, so a crash mid-write leaves the previous file whole. A file that cannot be read
/// (damaged, unreadable, a folder in its place) is kept aside by <see cref="DamagedFiles"/> and
/// the game starts with empty settings; <see cref="FileState"/> tells the game, which then knows
/// that its flags and digests are lost rather than absent. A leading byte-order mark is not damage.
/// </para>
/// <para>
/// The game's save writer works on another thread: the values are read and changed under one
/// lock, and writes of the file go one at a time, each taking its snapshot of the values when
/// its turn comes, so the file on disk always ends as the latest snapshot written.
/// </para>
/// </summary>
public sealed class PrefsStore
{
    private static readonly JsonWriterOptions writerOptions = new()
    {
        Indented = true,
        // Keeps accented letters readable in the file; quotes and control characters are still escaped.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static readonly byte[] utf8Bom = [0xEF, 0xBB, 0xBF];
    private static readonly UTF8Encoding strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly OrderedDictionary<string, object> values = new(StringComparer.Ordinal);
    private readonly object gate = new();
    private readonly object fileGate = new();

    // Counts changes; the settings are dirty while the file holds an older count.
    private long changes;
    private long changesOnDisk;

    // Set when an existing file could not be read or moved aside: saving would then replace
    // settings we never saw, so the file is left alone for this run.
    private bool keepFile;

    internal PrefsStore(string? path) => Path = path;

    /// <summary>The settings file, or null when the run keeps nothing on disk.</summary>
    public string? Path { get; }

    /// <summary>What the start found: no file, a file read whole, or one that could not be read.</summary>
    public PrefsFileState FileState { get; private set; }

    /// <summary>Why the file could not be read; null unless <see cref="FileState"/> is <see cref="PrefsFileState.Damaged"/>.</summary>
    public string? Problem { get; private set; }

    /// <summary>Number of keys held.</summary>
    public int Count
    {
        get { lock (gate) return values.Count; }
    }

    /// <summary>True when a change has not been written yet.</summary>
    public bool HasUnsavedChanges
    {
        get { lock (gate) return changes != changesOnDisk; }
    }

    public void SetInt(string key, int value) => Set(key, value);

    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!float.IsFinite(value))
        {
            Log.Warning($"Prefs: cannot store {value.ToString(CultureInfo.InvariantCulture)} for '{key}' (JSON has no such number); keeping the old value");
            return;
        }
        Set(key, value);
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, value);
    }

    public int GetInt(string key, int defaultValue = 0) => TryGet(key, out var v) && v is int i ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) => TryGet(key, out var v) && v is float f ? f : defaultValue;

    public string GetString(string key, string defaultValue = "") => TryGet(key, out var v) && v is string s ? s : defaultValue;

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate) return values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
            if (values.Remove(key)) changes++;
    }

    public void DeleteAll()
    {
        lock (gate)
        {
            if (values.Count == 0) return;
            values.Clear();
            changes++;
        }
    }

    private bool TryGet(string key, out object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        bool found;
        object? v;
        lock (gate) found = values.TryGetValue(key, out v);
        value = v;
        return found;
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            if (values.TryGetValue(key, out var old) && SameValue(old, value)) return;
            values[key] = value;
            changes++;
        }
    }

    private static bool SameValue(object a, object b) => (a, b) switch
    {
        (int x, int y) => x == y,
        // Bitwise, so that 0 and -0 count as a change like any other.
        (float x, float y) => BitConverter.SingleToInt32Bits(x) == BitConverter.SingleToInt32Bits(y),
        (string x, string y) => string.Equals(x, y, StringComparison.Ordinal),
        _ => false,
    };

    /// <summary>Reads the file, replacing what is held. Never throws: a damaged file is kept aside and logged.</summary>
    internal void Load()
    {
        lock (gate)
        {
            values.Clear();
            changesOnDisk = changes;
        }
        keepFile = false;
        FileState = PrefsFileState.None;
        Problem = null;
        if (Path == null) return;

        var read = Read(Path);
        FileState = read.State;
        Problem = read.Problem;
        if (read.State != PrefsFileState.Damaged)
        {
            lock (gate)
                foreach (var (key, value) in read.Values) values[key] = value;
            return;
        }
        var aside = DamagedFiles.KeepAside(Path, out var error);
        if (aside != null)
        {
            Log.Warning($"Prefs: settings file {Path} is damaged ({read.Problem}); kept it as {aside} and starting with empty settings");
            return;
        }
        // Saving would then replace settings we never saw, so the file is left alone for this run.
        keepFile = true;
        Log.Error($"Prefs: settings file {Path} is damaged ({read.Problem}) and could not be kept aside ({error}); starting with empty settings and leaving the file alone");
    }

    /// <summary>
    /// Reads a settings file without changing anything on disk (the save check uses this too).
    /// The values are empty unless the file was read whole.
    /// </summary>
    public static PrefsReadResult Read(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var values = new OrderedDictionary<string, object>(StringComparer.Ordinal);
        if (Directory.Exists(path)) return new(PrefsFileState.Damaged, "a folder is in the way", values);
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return new(PrefsFileState.None, null, values);
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new(PrefsFileState.Damaged, $"cannot be read: {e.Message}", values);
        }
        var problem = Parse(bytes, values);
        if (problem == null) return new(PrefsFileState.Read, null, values);
        values.Clear();
        return new(PrefsFileState.Damaged, problem, values);
    }

    /// <summary>Fills <paramref name="into"/> from the file's bytes; the reason it is damaged, or null.</summary>
    private static string? Parse(byte[] bytes, OrderedDictionary<string, object> into)
    {
        ReadOnlyMemory<byte> json = bytes;
        // Editors add a byte-order mark; the text after it is what counts.
        if (json.Span.StartsWith(utf8Bom)) json = json[utf8Bom.Length..];
        try
        {
            _ = strictUtf8.GetCharCount(json.Span);
        }
        catch (DecoderFallbackException)
        {
            return "not UTF-8 text";
        }

        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException e) { return $"not JSON: {e.Message}"; }

        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return $"expected an object at the top, found {Describe(root.ValueKind)}";
            foreach (var p in root.EnumerateObject())
            {
                var v = p.Value;
                switch (v.ValueKind)
                {
                    case JsonValueKind.String:
                        into[p.Name] = v.GetString()!;
                        break;
                    case JsonValueKind.Number:
                        var raw = v.GetRawText();
                        if (raw.AsSpan().IndexOfAny('.', 'e', 'E') >= 0)
                        {
                            var f = float.Parse(raw, NumberStyles.Float, CultureInfo.InvariantCulture);
                            if (!float.IsFinite(f)) return $"'{p.Name}' is {raw}, too large for a float";
                            into[p.Name] = f;
                        }
                        else if (v.TryGetInt32(out var i))
                        {
                            into[p.Name] = i;
                        }
                        else
                        {
                            return $"'{p.Name}' is {raw}, outside the range of an int";
                        }
                        break;
                    default:
                        return $"'{p.Name}' holds {Describe(v.ValueKind)}; only numbers and strings are kept";
                }
            }
        }
        return null;
    }

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        _ => kind.ToString(),
    };

    /// <summary>
    /// Writes the settings if anything changed since the last load or save. Never throws;
    /// failures are logged. True when the settings held are on disk (or the run keeps none).
    /// </summary>
    public bool Save()
    {
        if (Path == null) return true;
        lock (fileGate)
        {
            byte[] text;
            long snapshot;
            lock (gate)
            {
                if (changes == changesOnDisk) return true;
                if (keepFile)
                {
                    Log.Warning($"Prefs: not saving over {Path}, which could not be read at start");
                    return false;
                }
                snapshot = changes;
                var buffer = new ArrayBufferWriter<byte>(1024);
                using (var w = new Utf8JsonWriter(buffer, writerOptions))
                    Write(w);
                text = buffer.WrittenSpan.ToArray();
            }

            var tmp = Path + ".tmp";
            try
            {
                var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path));
                if (dir != null) Directory.CreateDirectory(dir);
                using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    fs.Write(text);
                    fs.Write("\n"u8);
                    fs.Flush(flushToDisk: true);
                }
                File.Move(tmp, Path, overwrite: true);
                lock (gate) changesOnDisk = Math.Max(changesOnDisk, snapshot);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
            {
                Log.Error($"Prefs: cannot write settings file {Path}: {e.Message}");
                TryDelete(tmp);
                return false;
            }
        }
    }

    private void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        foreach (var (key, value) in values)
        {
            w.WritePropertyName(key);
            switch (value)
            {
                case int i:
                    w.WriteNumberValue(i);
                    break;
                case float f:
                    w.WriteRawValue(FormatFloat(f));
                    break;
                case string s:
                    w.WriteStringValue(s);
                    break;
            }
        }
        w.WriteEndObject();
    }

    /// <summary>Shortest text that reads back as the same float, always with a decimal point so it reloads as a float.</summary>
    internal static string FormatFloat(float f)
    {
        var s = f.ToString("R", CultureInfo.InvariantCulture);
        if (s.Contains('.')) return s;
        var e = s.IndexOfAny(['E', 'e']);
        return e < 0 ? s + ".0" : string.Concat(s.AsSpan(0, e), ".0", s.AsSpan(e));
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

/// <summary>
/// Static view of the current engine's settings (<see cref="PrefsStore"/>): small values that
/// outlive a run, such as volume, language or the best score.
/// </summary>
public static class Prefs
{
    private static PrefsStore S => EngineContext.Current.Prefs;

    public static void SetInt(string key, int value) => S.SetInt(key, value);

    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);

    /// <summary>NaN and infinities are refused (logged) and the old value kept.</summary>
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);

    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);

    public static void SetString(string key, string value) => S.SetString(key, value);

    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);

    public static bool HasKey(string key) => S.HasKey(key);

    public static void DeleteKey(string key) => S.DeleteKey(key);

    public static void DeleteAll() => S.DeleteAll();

    /// <summary>Writes the settings now if anything changed (also done on pause and quit); false when they could not be written.</summary>
    public static bool Save() => S.Save();
}

/// <summary>What a start found of the settings file.</summary>
public enum PrefsFileState
{
    /// <summary>There was no file (a first start, or the file was lost).</summary>
    None,

    /// <summary>The file was read whole.</summary>
    Read,

    /// <summary>A file (or something else) was there but could not be read; its settings are unknown.</summary>
    Damaged,
}

/// <summary>The outcome of reading a settings file: its state, why it is damaged, and the values read.</summary>
public sealed record PrefsReadResult(PrefsFileState State, string? Problem, IReadOnlyDictionary<string, object> Values);
