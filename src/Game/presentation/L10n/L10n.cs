using System.Text;
using Engine;
using Newtonsoft.Json;
using Veltro.Helpers;

namespace Veltro.Services.Localization;

/// <summary>
/// Every text shown to the player, looked up by key in the current language's table. The
/// tables are the translation resources in the assets folder "L10n", one per language, named by
/// the language in lower case ("english", "german"): a JSON object of groups, each group an object
/// from key to text. Groups only organise a file; a key is unique across the whole file.
/// <para>
/// The chosen language survives restarts in "L10n/l10n.json" in the data directory, trusted only
/// while its SHA-1 digest matches the one in the settings; otherwise the device's language is
/// used (when a resource has its name) or English.
/// </para>
/// </summary>
[JsonObject(MemberSerialization.OptIn)]
public sealed class L10n
{
    public const string KeyNotAddedMessage = " IS NOT ADDED";
    public const string ValueIsEmptyMessage = " IS EMPTY";
    public const string NoTranslationFileFound = "NO TRANSLATION FILE FOUND";
    public const string TranslationResourcesPath = "L10n";
    public const string L10nHashKey = "com.veltrogames.l10n.l10n.json";
    public const string L10nFileName = "l10n.json";
    public const string DefaultLanguage = "english";

    private static readonly string[] resourceExtensions = [".json", ".txt", ".bytes"];
    private static readonly UTF8Encoding utf8 = new(encoderShouldEmitUTF8Identifier: false);
    private static readonly UTF8Encoding strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    // The instance, its listeners and the environment it reads belong to the running engine,
    // so a new engine (a restart, a test) starts without them.
    private sealed class RunState
    {
        public bool WroteHash;
        public L10n? Instance;
        public Action? LanguageChanged;
        public Func<string, string?> ReadEnvironment = Environment.GetEnvironmentVariable;
    }

    private static RunState Run => EngineContext.Current.GetOrCreate(static _ => new RunState());

    [JsonProperty("language")]
    private string language = DefaultLanguage;

    /// <summary>Every translation resource: its name to its resource path ("L10n/english").</summary>
    private readonly Dictionary<string, string> languageToFilePath = new(StringComparer.Ordinal);

    // The file (with extension) behind each resource path.
    private readonly Dictionary<string, string> resourceFiles = new(StringComparer.Ordinal);

    private Dictionary<string, string>? translations;

    /// <summary>Makes the instance with the device's language.</summary>
    public L10n() => InitializeL10n(null);

    /// <summary>Makes the instance with <paramref name="language"/>; the reader of "l10n.json" uses this one.</summary>
    [JsonConstructor]
    public L10n(string? language) => InitializeL10n(language);

    /// <summary>Raised after every change of language.</summary>
    public static event Action? LanguageChanged
    {
        add => Run.LanguageChanged += value;
        remove => Run.LanguageChanged -= value;
    }

    /// <summary>Reads a process environment variable; tests put their own locale here.</summary>
    internal static Func<string, string?> ReadEnvironment
    {
        get => Run.ReadEnvironment;
        set => Run.ReadEnvironment = value;
    }

    public static string L10nDirectoryPath => Path.Combine(Application.PersistentDataPath, TranslationResourcesPath);

    public static string L10nFilePath => Path.Combine(L10nDirectoryPath, L10nFileName);

    /// <summary>The instance, made on first use from the stored choice or the device's language.</summary>
#pragma warning disable IDE1006 // The game has always called it this.
    public static L10n t => Initialize();
#pragma warning restore IDE1006

    /// <summary>
    /// The current language's name; setting it loads that language, stores the choice at once
    /// (a run that ends without a pause or a quit keeps it too) and raises <see cref="LanguageChanged"/>.
    /// </summary>
    public static string Language
    {
        get => t.language;
        set
        {
            t.LoadLanguageResources(value);
            Serialize();
            Run.LanguageChanged?.Invoke();
        }
    }

    /// <summary>Names of the languages that have a translation resource, in name order.</summary>
    public IReadOnlyCollection<string> AvailableLanguages => languageToFilePath.Keys;

    /// <summary>The text for <paramref name="key"/>, or a visible marker when the table, the key or its text is missing.</summary>
    public string this[string key]
    {
        get
        {
            if (translations == null) return NoTranslationFileFound;
            key ??= "";
            if (!translations.TryGetValue(key, out var value)) return key + KeyNotAddedMessage;
            if (string.IsNullOrWhiteSpace(value)) return key + ValueIsEmptyMessage;
            return value;
        }
    }

    public static L10n Initialize()
    {
        var run = Run;
        return run.Instance ??= Deserialize() ?? new L10n();
    }

    /// <summary>Forgets this engine's instance and listeners, so the next use reads the stored choice again.</summary>
    internal static void ResetInstance()
    {
        var run = Run;
        run.Instance = null;
        run.LanguageChanged = null;
    }

    public void InitializeL10n(string? language)
    {
        ReadTranslationFileNames();
        if (!string.IsNullOrEmpty(language) && !languageToFilePath.ContainsKey(language))
        {
            // A stored language this build does not ship (removed, or an edited file) would show no text at all.
            Log.Warning($"L10n: the stored language \"{language}\" has no translation here; using the device's language");
            language = null;
        }
        LoadLanguageResources(string.IsNullOrEmpty(language) ? GetDeviceLanguage() : language);
    }

    public void ReadTranslationFileNames()
    {
        languageToFilePath.Clear();
        resourceFiles.Clear();
        var folder = Assets.FullPath(TranslationResourcesPath);
        if (folder == null || !Directory.Exists(folder))
        {
            Log.Error($"L10n: no translation folder \"{TranslationResourcesPath}\" in the assets");
            return;
        }
        foreach (var file in Directory.EnumerateFiles(folder).Order(StringComparer.Ordinal))
        {
            var ext = Path.GetExtension(file);
            if (!resourceExtensions.Contains(ext, StringComparer.Ordinal)) continue;
            var name = Path.GetFileNameWithoutExtension(file);
            var path = TranslationResourcesPath + "/" + name;
            if (languageToFilePath.TryAdd(name, path)) resourceFiles[path] = path + ext;
        }
    }

    /// <summary>
    /// The device's language, from the locale in LC_ALL, then LC_MESSAGES, then LANG ("de_DE.UTF-8"
    /// is German), named as the translation resources are; English when unset, "C"/"POSIX", or
    /// when no resource has that name.
    /// </summary>
    public string GetDeviceLanguage()
    {
        var name = DeviceLocales.LanguageName(DeviceLocales.Current(ReadEnvironment));
        return name != null && languageToFilePath.ContainsKey(name) ? name : DefaultLanguage;
    }

    /// <summary>
    /// Makes <paramref name="language"/> current and loads its table. A missing resource is logged
    /// and every lookup then answers <see cref="NoTranslationFileFound"/>; a malformed one throws
    /// with the resource and the fault named.
    /// </summary>
    public void LoadLanguageResources(string language)
    {
        this.language = language ?? "";
        translations = null;
        var text = languageToFilePath.TryGetValue(this.language, out var path) ? Assets.ReadText(resourceFiles[path]) : null;
        if (text == null)
        {
            Log.Error("You forgot to add translation file for " + this.language);
            return;
        }
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        TranslationReader.Read(text, resourceFiles[path!], table);
        translations = table;
    }

    /// <summary>Writes the chosen language to "l10n.json" and its digest to the settings. Failures are logged.</summary>
    public static void Serialize()
    {
        if (Application.PersistentDataPath.Length == 0) return;
        var json = JsonConvert.SerializeObject(t, Formatting.None, new JsonSerializerSettings());
        var tmp = L10nFilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(L10nDirectoryPath);
            File.WriteAllText(tmp, json + "\n", utf8);
            File.Move(tmp, L10nFilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"L10n: cannot write {L10nFilePath}: {e.Message}");
            try { File.Delete(tmp); }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { }
            return;
        }
        Prefs.SetString(L10nHashKey, ComputeSHA1Hash(json));
        Run.WroteHash = true;
        Prefs.Save();
    }

    /// <summary>
    /// The stored choice, or null (logged) when the file is missing, tampered with or unreadable.
    /// A file that could not be used is kept aside before the next choice is written over it.
    /// </summary>
    public static L10n? Deserialize()
    {
        if (Application.PersistentDataPath.Length == 0 || !Directory.Exists(L10nDirectoryPath) || !DamagedFiles.Occupied(L10nFilePath))
        {
            Log.Info("L10n: L10n directory or the l10n.json does not exist");
            return null;
        }
        if (Directory.Exists(L10nFilePath)) return Damaged("a folder is in the way");
        string text;
        try
        {
            text = string.Concat(File.ReadAllLines(L10nFilePath, strictUtf8));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            return Damaged($"cannot be read: {e.Message}");
        }
        var stored = Prefs.GetString(L10nHashKey, "");
        // With the settings lost at the start the digest is unknown rather than wrong: the content decides.
        var digestLost = stored.Length == 0 && EngineContext.Current.Prefs.FileState != PrefsFileState.Read && !Run.WroteHash;
        if (stored != ComputeSHA1Hash(text) && !digestLost)
        {
            Log.Error("L10n: Hashes do not match");
            return Damaged(null);
        }
        L10n? read;
        try
        {
            read = JsonConvert.DeserializeObject<L10n>(text, new JsonSerializerSettings());
        }
        catch (JsonException e)
        {
            return Damaged($"cannot be read: {e.Message}");
        }
        return read ?? Damaged("holds nothing");
    }

    private static L10n? Damaged(string? problem)
    {
        if (problem != null) Log.Error($"L10n: {L10nFilePath} {problem}");
        var aside = DamagedFiles.KeepAside(L10nFilePath, out var error);
        if (aside != null) Log.Warning($"L10n: kept the unusable {L10nFileName} as {aside}");
        else Log.Error($"L10n: the unusable {L10nFilePath} could not be kept aside ({error})");
        return null;
    }

    public static string ComputeSHA1Hash(string text) => HashHelper.ComputeSHA1Hash(text);
}
