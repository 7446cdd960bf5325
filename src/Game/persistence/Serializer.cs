using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Engine;
using Newtonsoft.Json;
using Veltro.Services.Analytics;
using JsonErrorEventArgs = Newtonsoft.Json.Serialization.ErrorEventArgs;

namespace Veltro.Helpers;

/// <summary>
/// Writes the model tree as one JSON document with a backup copy, and reads it back. Each copy's
/// SHA-1 digest is kept in the settings; a copy is trusted only when its digest matches and it
/// reads without error. A start loads the newest trusted copy (each copy carries a write counter,
/// <see cref="CounterKey"/>), falls back to the other one, and only with neither starts fresh.
/// <para>
/// Writing one copy takes three steps, each of which a crash may follow: the text goes to a
/// temporary file and to the disk; its digest is stored as the copy's pending digest
/// (<see cref="PendingSuffix"/>) beside the digest of the copy still in place, and the settings
/// reach the disk; the temporary file is renamed over the copy. Between any two steps the copy on
/// disk matches one of its two stored digests, so a kill never leaves a copy unreadable, and the
/// other copy is not touched at all. The pending digest then becomes the copy's digest in the
/// settings held, and reaches the disk with the next settings write (the next save's, at the
/// latest): writing the settings a second time per copy was rejected, it doubled the cost of a
/// save for no copy that could be lost. When a step fails the save is not written and the error
/// is passed on; the previous copy stays as it was.
/// </para>
/// <para>
/// With <see cref="WriteInBackground"/> the game's saves take only their text on the main
/// thread; the steps above, in the same order, run on the engine's save writer
/// (<see cref="SerializeLater"/>), which keeps at most one save in flight and finishes before
/// the engine ends. A failed step is then reported by <see cref="TakeWriteFailures"/>.
/// </para>
/// <para>
/// A copy that cannot be trusted is renamed aside (<see cref="DamagedFiles"/>) before anything
/// could be written over it, and the log says where it went.
/// </para>
/// </summary>
public static class Serializer
{
    public const string FileExtension = "json";

    /// <summary>The base name this game's bootstrap gives its save files.</summary>
    public const string GameDataFileName = "gameData";
    public const string DirectoryName = "GameData";

    // Fixed texts: they do not follow FileName.
    public const string MainDigestKey = "com.veltrogames.serializer.gameData.json";
    public const string BackupDigestKey = "com.veltrogames.serializer.gameDataBackup.json";

    /// <summary>Added to a digest key for the digest of a copy that is being written.</summary>
    public const string PendingSuffix = ".pending";

    /// <summary>The root member that counts the writes, so the newer of two copies is known even within one second.</summary>
    public const string CounterKey = "saveCounter";

    /// <summary>Key of the tutorial flags kept inside a copy, read before a copy is chosen.</summary>
    public const string TutorialFlagsKey = "tutorialFlags";

    public const string DateFormat = "yyyy-MM-ddTHH:mm:ss";

    private static readonly UTF8Encoding utf8 = new(encoderShouldEmitUTF8Identifier: false);

    // The save's name, listeners and last write belong to the running engine: the model of one
    // run (and its subscription) ends with it, and a new engine starts with none.
    private sealed class RunState : IDisposable
    {
        public ISaveFileSystem FileSystem = SaveFileSystem.Instance;
        public volatile string? LastWriteError;
        public volatile bool WroteDigests;
        public string FileName = "";
        public Action? Serializing;
        public Action? Deserialized;
        public bool Background;
        public SaveWriter? Writer;
        public readonly List<SaveWriteFailure> Failures = new();
        public CopyText? MainText;
        public CopyText? BackupText;

        // The serializer of the last options asked for: the same options give the same serializer.
        public JsonSerializer? Serializer;
        public JsonSerializerSettings? SerializerFor;
        public Type? SerializerRoot;
        public int SerializerConverters;

        // Failures not yet taken, read without the lock: the main thread asks every frame.
        public volatile int FailureCount;

        public void Dispose() => Writer?.Dispose();
    }

    private static RunState Run => EngineContext.Current.GetOrCreate(static _ => new RunState());

    /// <summary>
    /// A copy's text and its UTF-8 bytes, kept from one save to the next: a save's text is a few
    /// thousand characters, and a string, its builder's growth and a byte array for each copy
    /// would all be garbage. The save writer holds it until the copy is on disk.
    /// </summary>
    private sealed class CopyText
    {
        public readonly StringBuilder Text = new(4096);
        public readonly StringWriter Writer;
        public readonly Encoder Encoder = utf8.GetEncoder();
        public byte[] Bytes = new byte[4096];
        public int Length;
        public volatile bool Writing;

        public CopyText() => Writer = new StringWriter(Text, CultureInfo.InvariantCulture);

        public ReadOnlySpan<byte> Utf8 => Bytes.AsSpan(0, Length);

        public void Encode()
        {
            var most = utf8.GetMaxByteCount(Text.Length);
            if (Bytes.Length < most) Bytes = new byte[Math.Max(most, Bytes.Length * 2)];
            Encoder.Reset();
            var at = 0;
            foreach (var chunk in Text.GetChunks()) at += Encoder.GetBytes(chunk.Span, Bytes.AsSpan(at), flush: false);
            Length = at + Encoder.GetBytes(ReadOnlySpan<char>.Empty, Bytes.AsSpan(at), flush: true);
        }
    }

    /// <summary>Base name of the save files; the bootstrap sets it to "gameData" before anything is saved or loaded.</summary>
    public static string FileName
    {
        get => Run.FileName;
        set => Run.FileName = value;
    }

    /// <summary>Raised at the start of every <see cref="Serialize"/> and <see cref="SerializeBackup"/>.</summary>
    public static event Action? Serializing
    {
        add => Run.Serializing += value;
        remove => Run.Serializing -= value;
    }

    /// <summary>Raised after a load that produced an object.</summary>
    public static event Action? Deserialized
    {
        add => Run.Deserialized += value;
        remove => Run.Deserialized -= value;
    }

    /// <summary>The folder of the save files: the data directory joined with "GameData".</summary>
    public static string DirectoryPath => Path.Combine(Application.PersistentDataPath, DirectoryName);

    public static string FilePath => BuildPath("");

    public static string BackupFilePath => BuildPath("_Backup");

    /// <summary>Where this engine's saves go to disk; tests hand in one that fails or stops after a given step.</summary>
    public static ISaveFileSystem FileSystem
    {
        get => Run.FileSystem;
        set => Run.FileSystem = value ?? SaveFileSystem.Instance;
    }

    /// <summary>Why the last write of this engine failed; null after a write that succeeded.</summary>
    public static string? LastWriteError => Run.LastWriteError;

    /// <summary>
    /// The settings that hold the digests (and the tutorial flags) were lost while save files
    /// exist: damaged, unreadable, or gone at the start, and no digest written since. The copies'
    /// own content then decides.
    /// </summary>
    public static bool SettingsLost
    {
        get
        {
            if (Run.WroteDigests || Application.PersistentDataPath.Length == 0) return false;
            return IsSettingsLost(EngineContext.Current.Prefs.FileState, FilePath, BackupFilePath);
        }
    }

    /// <summary>Settings found in <paramref name="state"/> beside these save files cannot vouch for them.</summary>
    public static bool IsSettingsLost(PrefsFileState state, string mainPath, string backupPath) =>
        state == PrefsFileState.Damaged ||
        (state == PrefsFileState.None && (DamagedFiles.Occupied(mainPath) || DamagedFiles.Occupied(backupPath)));

    private static string BuildPath(string suffix)
    {
        if (string.IsNullOrEmpty(FileName)) Log.Error("You forgot to assign file name");
        return Path.Combine(DirectoryPath, FileName + suffix + "." + FileExtension);
    }

    /// <summary>Writes the main save. A failed write is passed on; the previous file and its digest stay intact.</summary>
    public static void Serialize(object obj, JsonSerializerSettings? settings) => Write(obj, settings, FilePath, MainDigestKey);

    /// <summary>Writes the backup save, in the same way as <see cref="Serialize"/>.</summary>
    public static void SerializeBackup(object obj, JsonSerializerSettings? settings) => Write(obj, settings, BackupFilePath, BackupDigestKey);

    /// <summary>
    /// The game's saves go through the engine's save writer (see <see cref="SerializeLater"/>);
    /// off, <see cref="Serialize"/> and <see cref="SerializeBackup"/> write on the caller's thread.
    /// </summary>
    public static bool WriteInBackground
    {
        get => Run.Background;
        set => Run.Background = value;
    }

    /// <summary>
    /// Takes the main copy's text now and hands its disk steps to the save writer, behind any
    /// copy handed over before. A text that cannot be made throws here, as with <see cref="Serialize"/>;
    /// a disk step that fails is reported later by <see cref="TakeWriteFailures"/>.
    /// </summary>
    public static void SerializeLater(object obj, JsonSerializerSettings? settings) => Hand(obj, settings, FilePath, MainDigestKey, SaveCopyKind.Main);

    /// <summary>The backup's <see cref="SerializeLater"/>.</summary>
    public static void SerializeBackupLater(object obj, JsonSerializerSettings? settings) => Hand(obj, settings, BackupFilePath, BackupDigestKey, SaveCopyKind.Backup);

    /// <summary>Returns once every copy handed to the save writer is on disk or has failed.</summary>
    public static void WaitForWrites() => Run.Writer?.WaitUntilIdle();

    /// <summary>Copies handed to the save writer and not written yet.</summary>
    public static int WritesInFlight => Run.Writer?.Unfinished ?? 0;

    /// <summary>The writes of the save writer that failed since the last call, oldest first.</summary>
    public static IReadOnlyList<SaveWriteFailure> TakeWriteFailures()
    {
        var run = Run;
        if (run.FailureCount == 0) return [];
        var failures = run.Failures;
        lock (failures)
        {
            if (failures.Count == 0) return [];
            var taken = failures.ToArray();
            failures.Clear();
            run.FailureCount = 0;
            return taken;
        }
    }

    private static void Write(object obj, JsonSerializerSettings? settings, string path, string digestKey)
    {
        var text = Text(obj, settings, path);
        if (text == null) return;
        var run = Run;
        try
        {
            Directory.CreateDirectory(DirectoryPath);
            WriteSteps(run, EngineContext.Current.Prefs, path, digestKey, text);
            run.LastWriteError = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            run.LastWriteError = e.Message;
            throw;
        }
    }

    private static void Hand(object obj, JsonSerializerSettings? settings, string path, string digestKey, SaveCopyKind kind)
    {
        if (!BeforeText(path)) return;
        var run = Run;
        ref var kept = ref kind == SaveCopyKind.Main ? ref run.MainText : ref run.BackupText;
        // A copy still on its way to the disk keeps its buffers; this one gets new ones.
        if (kept == null || kept.Writing) kept = new CopyText();
        var copy = kept;
        MakeText(run, obj, settings, copy);
        copy.Writing = true;
        var store = EngineContext.Current.Prefs;
        var directory = DirectoryPath;
        run.Writer ??= new SaveWriter();
        run.Writer.Add(() =>
        {
            try
            {
                Directory.CreateDirectory(directory);
                WriteSteps(run, store, path, digestKey, copy.Utf8);
                run.LastWriteError = null;
            }
            catch (Exception e)
            {
                // Anything, so that the writer goes on with the next copy; the main thread reports it.
                run.LastWriteError = e.Message;
                lock (run.Failures)
                {
                    run.Failures.Add(new SaveWriteFailure(kind, e.Message));
                    run.FailureCount = run.Failures.Count;
                }
            }
            finally
            {
                copy.Writing = false;
            }
        });
    }

    // The JSON of one copy into its kept buffers, as JsonConvert.SerializeObject would write it.
    private static void MakeText(RunState run, object obj, JsonSerializerSettings? settings, CopyText copy)
    {
        var rootType = obj.GetType();
        if (run.Serializer == null || !ReferenceEquals(run.SerializerFor, settings) || run.SerializerRoot != rootType || run.SerializerConverters != (settings?.Converters.Count ?? 0))
        {
            run.Serializer = JsonSerializer.CreateDefault(CreateOptions(settings, rootType));
            run.SerializerFor = settings;
            run.SerializerRoot = rootType;
            run.SerializerConverters = settings?.Converters.Count ?? 0;
        }
        copy.Text.Clear();
        using (var json = new JsonTextWriter(copy.Writer) { Formatting = run.Serializer.Formatting, CloseOutput = false })
            run.Serializer.Serialize(json, obj, null);
        copy.Encode();
    }

    // The JSON of one copy, after the Serializing event; null when the run keeps no data directory.
    private static string? Text(object obj, JsonSerializerSettings? settings, string path) =>
        BeforeText(path) ? JsonConvert.SerializeObject(obj, CreateOptions(settings, obj.GetType())) : null;

    // Raises the Serializing event; false when the run keeps no data directory.
    private static bool BeforeText(string path)
    {
        Run.Serializing?.Invoke();
        if (Application.PersistentDataPath.Length > 0) return true;
        // Without a data directory the path would land beside the working directory.
        Log.Warning($"Serializer: this run keeps no data directory; {Path.GetFileName(path)} is not written");
        return false;
    }

    private static void WriteSteps(RunState run, PrefsStore store, string path, string digestKey, string text) =>
        WriteSteps(run, store, path, digestKey, utf8.GetBytes(text));

    private static void WriteSteps(RunState run, PrefsStore store, string path, string digestKey, ReadOnlySpan<byte> bytes)
    {
        var fs = run.FileSystem;
        // The digest of the text's UTF-8 bytes, in lower-case hexadecimal.
        Span<byte> hash = stackalloc byte[SHA1.HashSizeInBytes];
        SHA1.HashData(bytes, hash);
        var digest = Convert.ToHexStringLower(hash);
        var pendingKey = digestKey + PendingSuffix;
        var tmp = path + ".tmp";
        try
        {
            fs.WriteFile(tmp, bytes);
            store.SetString(pendingKey, digest);
            if (!fs.SaveSettings(store))
                throw new IOException($"the settings that keep the digest of {Path.GetFileName(path)} could not be written");
            run.WroteDigests = true;
            fs.ReplaceFile(tmp, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            store.DeleteKey(pendingKey);
            TryDelete(tmp);
            throw;
        }
        // The copy is in place; until the next settings write it is trusted through its pending digest.
        store.SetString(digestKey, digest);
        store.DeleteKey(pendingKey);
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Reads the newest trusted copy. Gives nothing (and the game starts fresh) when there is no
    /// trusted copy. Damaged copies are kept aside. Never throws.
    /// </summary>
    public static T? Deserialize<T>(JsonSerializerSettings? settings, Action<string>? preProcessor)
    {
        var load = Load<T>(settings, preProcessor);
        foreach (var (_, value) in load.Candidates)
        {
            Run.Deserialized?.Invoke();
            return value;
        }
        return default;
    }

    /// <summary>
    /// Reads both copies and keeps the damaged ones aside. <see cref="SaveLoad{T}.Candidates"/>
    /// gives the trusted ones newest first, so a caller that cannot use one (it does not fit the
    /// configuration) rejects it and takes the next.
    /// </summary>
    public static SaveLoad<T> Load<T>(JsonSerializerSettings? settings, Action<string>? preProcessor)
    {
        WaitForWrites();
        var main = FilePath;
        var backup = BackupFilePath;
        if (Application.PersistentDataPath.Length == 0) return new SaveLoad<T>([]);
        KeepAsideIfInTheWay(DirectoryPath);

        var lost = SettingsLost;
        var options = CreateLoadOptions(settings, typeof(T));
        var copies = new[]
        {
            ReadCopy(SaveCopyKind.Main, main, MainDigestKey, lost, options, typeof(T), preProcessor),
            ReadCopy(SaveCopyKind.Backup, backup, BackupDigestKey, lost, options, typeof(T), preProcessor),
        };
        var (m, b) = (copies[0], copies[1]);

        if (m.State == SaveCopyState.Missing) Log.Info($"Serializer: Serializer directory or the {main} does not exist");
        else if (m.State == SaveCopyState.Damaged) Log.Error(m.DigestMismatch ? "Serializer: Hashes do not match" : $"Serializer: {main} {m.Problem}");
        if (m.State == SaveCopyState.Damaged && b.State == SaveCopyState.Missing) Log.Error($"Serializer: Backup path \"{backup}\" does not exist");
        if (b.State == SaveCopyState.Damaged) Log.Error(b.DigestMismatch ? "Serializer: Backup hashes do not match" : $"Serializer: {backup} {b.Problem}");
        foreach (var c in copies.Where(c => c.State == SaveCopyState.Intact))
        {
            if (c.TrustedWithoutDigest) Log.Warning($"Serializer: the settings with the save digests were lost; {c.Path} is trusted on its content");
            foreach (var fix in c.Corrections) Log.Warning($"Serializer: {Path.GetFileName(c.Path)}: {fix}");
        }

        if (m.State != SaveCopyState.Intact && b.State == SaveCopyState.Intact) AnalyticsController.SendEvent(AnalyticsController.GD_GameLoadedFromBackup);
        else if (m.State != SaveCopyState.Intact && b.State == SaveCopyState.Damaged) AnalyticsController.SendEvent(AnalyticsController.GD_GameSaveLost);

        var load = new SaveLoad<T>(copies);
        foreach (var c in copies.Where(c => c.State == SaveCopyState.Damaged)) load.KeepAside(c);
        return load;
    }

    private static SaveCopy ReadCopy(SaveCopyKind kind, string path, string digestKey, bool lost, JsonSerializerSettings options, Type type, Action<string>? preProcessor) =>
        SaveCopy.Read(kind, path, SaveDigests.Of(digestKey, key => Prefs.HasKey(key) ? Prefs.GetString(key, "") : null, lost), options, type, preProcessor);

    // A file where the save folder should be would make every save fail; it is kept like a damaged copy.
    private static void KeepAsideIfInTheWay(string directory)
    {
        if (!File.Exists(directory) || Directory.Exists(directory)) return;
        var aside = DamagedFiles.KeepAside(directory, out var error);
        if (aside != null) Log.Warning($"Serializer: a file was where the save folder {directory} belongs; kept it as {aside}");
        else Log.Error($"Serializer: a file is where the save folder {directory} belongs and could not be moved ({error})");
    }

    /// <summary>
    /// The options of every save and load: only the converters are taken from
    /// <paramref name="settings"/>; every other option is fixed here.
    /// </summary>
    public static JsonSerializerSettings CreateOptions(JsonSerializerSettings? settings, Type? rootType = null)
    {
        var options = BaseOptions(settings, rootType);
        options.Error = HandleError;
        return options;
    }

    /// <summary>
    /// The options of a load: those of <see cref="CreateOptions"/> without the forgiving error
    /// handler, and with numbers read strictly. A copy that does not read cleanly is a damaged
    /// copy (the other one is tried), never a tree with holes in it.
    /// </summary>
    public static JsonSerializerSettings CreateLoadOptions(JsonSerializerSettings? settings, Type? rootType = null)
    {
        var options = BaseOptions(settings, rootType);
        options.Converters.Add(new FiniteNumberConverter());
        return options;
    }

    private static JsonSerializerSettings BaseOptions(JsonSerializerSettings? settings, Type? rootType)
    {
        var options = new JsonSerializerSettings
        {
            NullValueHandling = NullValueHandling.Ignore,
            TypeNameHandling = TypeNameHandling.Auto,
            DateFormatString = DateFormat,
            ReferenceLoopHandling = ReferenceLoopHandling.Ignore,
            Formatting = Formatting.None,
            SerializationBinder = rootType == null || rootType.Assembly == typeof(Serializer).Assembly
                ? new SaveTypeBinder(typeof(Serializer).Assembly)
                : new SaveTypeBinder(typeof(Serializer).Assembly, rootType.Assembly),
        };
        if (settings != null)
        {
            foreach (var c in settings.Converters) options.Converters.Add(c);
        }
        return options;
    }

    /// <summary>Logs a failing member in four lines and lets the rest of the save or load go on.</summary>
    public static void HandleError(object? sender, JsonErrorEventArgs args)
    {
        var e = args.ErrorContext.Error;
        Log.Error(e.Message);
        Log.Error(e.Source ?? "");
        Log.Error(e.StackTrace ?? "");
        Log.Error(e.HelpLink ?? "");
        args.ErrorContext.Handled = true;
    }
}

/// <summary>A copy the save writer could not write, and why.</summary>
public sealed record SaveWriteFailure(SaveCopyKind Copy, string Reason);
