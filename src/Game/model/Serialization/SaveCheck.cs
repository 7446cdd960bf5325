using System.Globalization;
using System.Text;
using Engine;
using Veltro.HowToPlay;
using Veltro.Models;
using Veltro.Services.Localization;

namespace Veltro.Helpers;

/// <summary>
/// What a data directory holds, for players and support: each save copy with its state,
/// counter, time and progress, which one the next start would load, and what was kept aside.
/// Reading it changes nothing on disk, so it can be run on a directory that is in trouble.
/// </summary>
public sealed class SaveCheck
{
    private SaveCheck(string dataDir, PrefsReadResult settings, IReadOnlyList<SaveCopy> copies, string nextStart, IReadOnlyList<string> keptAside)
    {
        DataDir = dataDir;
        Settings = settings;
        Copies = copies;
        NextStart = nextStart;
        KeptAside = keptAside;
    }

    public string DataDir { get; }

    public PrefsReadResult Settings { get; }

    /// <summary>The main copy, then the backup.</summary>
    public IReadOnlyList<SaveCopy> Copies { get; }

    /// <summary>What the next start would do, in words.</summary>
    public string NextStart { get; }

    /// <summary>Files kept aside so far, relative to the data directory.</summary>
    public IReadOnlyList<string> KeptAside { get; }

    public bool AnyIntact => Copies.Any(c => c.State == SaveCopyState.Intact);

    /// <summary>
    /// Reads the settings and both copies of <paramref name="dataDir"/> as a start would, changing
    /// nothing. A game running on the directory may write between reading the settings and a
    /// copy; a digest that does not match is therefore read again a few times before it counts.
    /// </summary>
    public static SaveCheck Inspect(string dataDir)
    {
        var check = InspectOnce(dataDir);
        for (var attempt = 0; attempt < 5 && check.Copies.Any(c => c.DigestMismatch); attempt++)
        {
            Thread.Sleep(20);
            check = InspectOnce(dataDir);
        }
        return check;
    }

    private static SaveCheck InspectOnce(string dataDir)
    {
        var prefsPath = Path.Combine(dataDir, "prefs.json");
        var settings = PrefsStore.Read(prefsPath);
        var saveDir = Path.Combine(dataDir, Serializer.DirectoryName);
        var mainPath = Path.Combine(saveDir, Serializer.GameDataFileName + "." + Serializer.FileExtension);
        var backupPath = Path.Combine(saveDir, Serializer.GameDataFileName + "_Backup." + Serializer.FileExtension);
        var lost = Serializer.IsSettingsLost(settings.State, mainPath, backupPath);
        var options = Serializer.CreateLoadOptions(JsonSubTypeConverter.CreateSettings(), typeof(IGameBase));

        SaveDigests Digests(string key) => SaveDigests.Of(key, k => settings.Values.TryGetValue(k, out var v) && v is string s ? s : null, lost);

        var copies = new[]
        {
            SaveCopy.Read(SaveCopyKind.Main, mainPath, Digests(Serializer.MainDigestKey), options, typeof(IGameBase)),
            SaveCopy.Read(SaveCopyKind.Backup, backupPath, Digests(Serializer.BackupDigestKey), options, typeof(IGameBase)),
        };

        var kept = new[] { prefsPath, saveDir, mainPath, backupPath, Path.Combine(dataDir, L10n.TranslationResourcesPath, L10n.L10nFileName) }
            .SelectMany(DamagedFiles.Find)
            .Select(p => Path.GetRelativePath(dataDir, p))
            .ToList();
        return new SaveCheck(dataDir, settings, copies, NextStartOf(settings, lost, copies), kept);
    }

    private static string NextStartOf(PrefsReadResult settings, bool lost, SaveCopy[] copies)
    {
        var newest = copies.Where(c => c.State == SaveCopyState.Intact).OrderBy(c => c, Comparer<SaveCopy>.Create(SaveCopy.CompareNewestFirst)).FirstOrDefault();
        if (!lost && !settings.Values.ContainsKey(TutorialSaveManagerBase.MainTutorialKey))
            return "a new game (the first loop is not done, so the save is not read)";
        if (newest == null) return "a new game (no copy is intact)";
        var firstLoopDone = newest.TutorialFlags?.Contains(TutorialSaveManagerBase.MainTutorialKey) ?? newest.Progress?.FirstLoopDone ?? false;
        if (lost && !firstLoopDone) return "a new game (the settings were lost and the newest copy is from before the first loop was done)";
        return $"the {Name(newest.Kind)} copy (save {newest.Counter})" + (lost ? ", trusted on its content: the settings with the digests were lost" : "");
    }

    /// <summary>The report as the command line prints it.</summary>
    public string Format()
    {
        var b = new StringBuilder();
        b.Append("Save check of ").AppendLine(DataDir);
        b.Append("  settings  prefs.json: ").AppendLine(Settings.State switch
        {
            PrefsFileState.Read => "read" + Flags(),
            PrefsFileState.None => "missing",
            _ => $"damaged ({Settings.Problem}); the next start keeps it aside",
        });
        foreach (var c in Copies)
        {
            b.Append("  ").Append(Name(c.Kind).PadRight(8)).Append("  ").Append(Path.GetRelativePath(DataDir, c.Path)).Append(": ");
            b.AppendLine(c.State switch
            {
                SaveCopyState.Missing => "missing",
                SaveCopyState.Damaged => $"damaged ({c.Problem}); the next start keeps it aside",
                _ => "intact" + (c.TrustedWithoutDigest ? " (no digest to check it against)" : "") + "; " + Describe(c),
            });
        }
        b.Append("  next start loads ").AppendLine(NextStart);
        b.Append("  kept aside: ").AppendLine(KeptAside.Count == 0 ? "nothing" : string.Join(", ", KeptAside));
        return b.ToString();
    }

    private string Flags()
    {
        var flags = new[] { TutorialSaveManagerBase.MainTutorialKey, Veltro.Controllers.TutorialSaveManager.UpgradePlayerTutorialKey, TutorialSaveManagerBase.CompleteTutorialKey }
            .Where(Settings.Values.ContainsKey).ToList();
        return flags.Count == 0 ? "; no tutorial flags" : "; tutorial flags " + string.Join(", ", flags);
    }

    private static string Describe(SaveCopy c)
    {
        var inv = CultureInfo.InvariantCulture;
        var at = c.SavedAt?.ToString("yyyy-MM-dd HH:mm:ss", inv) ?? "unknown";
        var p = c.Progress!;
        return string.Create(inv, $"save {c.Counter}, saved {at}; money {p.Money:0.##}, earned {p.Earned:0.##}, areas bought {p.AreasBought} of {p.Areas}, shelves bought {p.ShelvesBought} of {p.Shelves}");
    }

    private static string Name(SaveCopyKind kind) => kind == SaveCopyKind.Main ? "main" : "backup";
}
