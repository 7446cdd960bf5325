using System.Text;
using Engine;
using Newtonsoft.Json;
using Veltro.Services.Analytics;
using JsonErrorEventArgs = Newtonsoft.Json.Serialization.ErrorEventArgs;

namespace Veltro.Helpers;

/// <summary>
/// Writes the model tree as one JSON document with a backup copy, and reads it back. Each copy's
/// SHA-1 digest is kept in the settings; a copy is trusted only when its digest matches, so a
/// damaged or hand-edited main file falls back to the backup, and two bad copies start a fresh game.
/// <para>
/// A copy is written to a temporary file beside it and renamed over the old one, and only then
/// is its digest stored and the settings flushed. A write that fails or is cut off therefore
/// leaves the previous copy and its digest as they were; a crash between the rename and the
/// digest leaves a mismatch, which the load answers with the other copy.
/// </para>
/// </summary>
public static class Serializer
{
    public const string FileExtension = "json";
    public const string DirectoryName = "GameData";

    // Fixed texts: they do not follow FileName.
    public const string MainDigestKey = "com.veltrogames.serializer.gameData.json";
    public const string BackupDigestKey = "com.veltrogames.serializer.gameDataBackup.json";

    public const string DateFormat = "yyyy-MM-ddTHH:mm:ss";

    private static readonly UTF8Encoding utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Base name of the save files; the bootstrap sets it to "gameData" before anything is saved or loaded.</summary>
    public static string FileName { get; set; } = "";

    /// <summary>Raised at the start of every <see cref="Serialize"/> and <see cref="SerializeBackup"/>.</summary>
    public static event Action? Serializing;

    /// <summary>Raised after a load that produced an object.</summary>
    public static event Action? Deserialized;

    /// <summary>The folder of the save files: the data directory joined with "GameData".</summary>
    public static string DirectoryPath => Path.Combine(Application.PersistentDataPath, DirectoryName);

    public static string FilePath => BuildPath("");

    public static string BackupFilePath => BuildPath("_Backup");

    private static string BuildPath(string suffix)
    {
        if (string.IsNullOrEmpty(FileName)) Log.Error("You forgot to assign file name");
        return Path.Combine(DirectoryPath, FileName + suffix + "." + FileExtension);
    }

    /// <summary>Writes the main save. A failed write is passed on; the previous file and digest stay intact.</summary>
    public static void Serialize(object obj, JsonSerializerSettings? settings) => Write(obj, settings, FilePath, MainDigestKey);

    /// <summary>Writes the backup save, in the same way as <see cref="Serialize"/>.</summary>
    public static void SerializeBackup(object obj, JsonSerializerSettings? settings) => Write(obj, settings, BackupFilePath, BackupDigestKey);

    private static void Write(object obj, JsonSerializerSettings? settings, string path, string digestKey)
    {
        Serializing?.Invoke();
        if (Application.PersistentDataPath.Length == 0)
        {
            // Without a data directory the path would land beside the working directory.
            Log.Warning($"Serializer: this run keeps no data directory; {Path.GetFileName(path)} is not written");
            return;
        }
        Directory.CreateDirectory(DirectoryPath);
        var text = JsonConvert.SerializeObject(obj, CreateOptions(settings, obj.GetType()));
        WriteReplacing(path, text);
        Prefs.SetString(digestKey, HashHelper.ComputeSHA1Hash(text));
        // The digest must reach the disk with the file: a crash before the next settings save
        // would otherwise leave both copies with stale digests and lose the game.
        Prefs.Save();
    }

    private static void WriteReplacing(string path, string text)
    {
        var tmp = path + ".tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(utf8.GetBytes(text));
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>
    /// Reads the main save, or the backup when the main file's digest does not match. Gives
    /// nothing (and the game starts fresh) when the main file is missing, when both copies are
    /// bad, or when the text cannot be read as <typeparamref name="T"/>. Never throws.
    /// </summary>
    public static T? Deserialize<T>(JsonSerializerSettings? settings, Action<string>? preProcessor)
    {
        string? text;
        try
        {
            text = ReadTrusted();
        }
        catch (Exception e)
        {
            Log.Error($"Serializer: cannot read the save: {e.Message}");
            return default;
        }
        if (text == null) return default;

        try
        {
            preProcessor?.Invoke(text);
        }
        catch (Exception e)
        {
            Log.Error($"Serializer: the load hook failed ({e.GetType().Name}: {e.Message}); reading the file as it is");
        }

        T? result;
        try
        {
            result = JsonConvert.DeserializeObject<T>(text, CreateOptions(settings, typeof(T)));
        }
        catch (Exception e)
        {
            Log.Error($"Serializer: the save cannot be read ({e.GetType().Name}: {e.Message}); starting a new game");
            return default;
        }
        if (result != null) Deserialized?.Invoke();
        return result;
    }

    /// <summary>The text of the copy whose digest matches, or null (with the reason logged).</summary>
    private static string? ReadTrusted()
    {
        var path = FilePath;
        if (Application.PersistentDataPath.Length == 0 || !Directory.Exists(DirectoryPath) || !File.Exists(path))
        {
            Log.Info($"Serializer: Serializer directory or the {path} does not exist");
            return null;
        }

        var text = TryReadText(path);
        if (text != null && Prefs.GetString(MainDigestKey, "") == HashHelper.ComputeSHA1Hash(text)) return text;

        Log.Error("Serializer: Hashes do not match");
        var backupPath = BackupFilePath;
        if (!File.Exists(backupPath))
        {
            Log.Error($"Serializer: Backup path \"{backupPath}\" does not exist");
            return null;
        }
        text = TryReadText(backupPath);
        if (text == null || Prefs.GetString(BackupDigestKey, "") != HashHelper.ComputeSHA1Hash(text))
        {
            Log.Error("Serializer: Backup hashes do not match");
            AnalyticsController.SendEvent(AnalyticsController.GD_GameSaveLost);
            return null;
        }
        AnalyticsController.SendEvent(AnalyticsController.GD_GameLoadedFromBackup);
        return text;
    }

    // A file that cannot be read counts as damaged, so the other copy still gets its chance.
    private static string? TryReadText(string path)
    {
        try
        {
            return File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Serializer: cannot read {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// The options of every save and load: only the converters are taken from
    /// <paramref name="settings"/>; every other option is fixed here.
    /// </summary>
    public static JsonSerializerSettings CreateOptions(JsonSerializerSettings? settings, Type? rootType = null)
    {
        var options = new JsonSerializerSettings
        {
            NullValueHandling = NullValueHandling.Ignore,
            TypeNameHandling = TypeNameHandling.Auto,
            DateFormatString = DateFormat,
            ReferenceLoopHandling = ReferenceLoopHandling.Ignore,
            Formatting = Formatting.None,
            Error = HandleError,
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
