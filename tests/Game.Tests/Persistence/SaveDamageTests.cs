using System.Text;
using Engine;
using Game.Tests.Core;
using Newtonsoft.Json.Linq;
using Veltro.Controllers;
using Veltro.Helpers;
using Veltro.HowToPlay;
using Veltro.Models;
using Veltro.Services;
using Veltro.Services.Localization;
using Xunit;

namespace Game.Tests.Persistence;

/// <summary>
/// A game saved past its first loop, then one data file damaged before the next start. The older
/// copy holds 43 of money, the newer 44; a new game starts with 3.
/// </summary>
public sealed class SaveDamageTests : IDisposable
{
    private const double Older = 43, Newer = 44, Fresh = 3;

    private readonly string dir = Path.Combine(Path.GetTempPath(), "save-damage-" + Guid.NewGuid().ToString("N"));
    private GameTestHost? host;

    public SaveDamageTests()
    {
    }

    public void Dispose()
    {
        host?.Dispose();
        try { Directory.Delete(dir, true); }
        catch (IOException) { }
    }

    public enum FileKind { Main, Backup, Settings, Language }

    public enum Damage
    {
        Missing,
        Empty,
        Truncated,
        Directory,
        /// <summary>A link to nothing: it is there, and reading it fails.</summary>
        Unreadable,
        InvalidUtf8,
        ByteOrderMark,
        /// <summary>An unknown type tag on the root, with the digest recomputed over it.</summary>
        BadTag,
        /// <summary>A root tag the converter cannot take at all (a text), digest recomputed.</summary>
        BadTagText,
        /// <summary>An unknown tag on the money alone, digest recomputed: read leniently, the money would be 0.</summary>
        BadTagOnMoney,
        /// <summary>An empty file whose digest is the empty text's.</summary>
        EmptyRecomputed,
        /// <summary>Money NaN, digest recomputed.</summary>
        NotANumber,
        /// <summary>Money 1e400, digest recomputed.</summary>
        Overflow,
        /// <summary>Money −5, digest recomputed.</summary>
        Negative,
        /// <summary>A value outside its type (the settings' "Version" beyond an int).</summary>
        OutOfRange,
        /// <summary>Half the text, with the digest recomputed over what is left.</summary>
        TruncatedRecomputed,
        /// <summary>A language that no resource has, digest recomputed.</summary>
        UnknownLanguage,
    }

    public static TheoryData<FileKind, Damage, double, bool> Cases => new()
    {
        // The damaged copy is always the newer one, so a fallback shows as the older money.
        { FileKind.Main, Damage.Missing, Older, false },
        { FileKind.Main, Damage.Empty, Older, true },
        { FileKind.Main, Damage.Truncated, Older, true },
        { FileKind.Main, Damage.Directory, Older, true },
        { FileKind.Main, Damage.Unreadable, Older, true },
        { FileKind.Main, Damage.InvalidUtf8, Older, true },
        { FileKind.Main, Damage.ByteOrderMark, Newer, false },
        { FileKind.Main, Damage.BadTag, Older, true },
        { FileKind.Main, Damage.BadTagText, Older, true },
        { FileKind.Main, Damage.BadTagOnMoney, Older, true },
        { FileKind.Main, Damage.EmptyRecomputed, Older, true },
        { FileKind.Main, Damage.NotANumber, Older, true },
        { FileKind.Main, Damage.Overflow, Older, true },
        { FileKind.Main, Damage.Negative, 0, false },
        { FileKind.Main, Damage.TruncatedRecomputed, Older, true },
        { FileKind.Backup, Damage.Missing, Older, false },
        { FileKind.Backup, Damage.Empty, Older, true },
        { FileKind.Backup, Damage.Truncated, Older, true },
        { FileKind.Backup, Damage.Directory, Older, true },
        { FileKind.Backup, Damage.InvalidUtf8, Older, true },
        { FileKind.Backup, Damage.BadTag, Older, true },
        { FileKind.Backup, Damage.NotANumber, Older, true },
        { FileKind.Backup, Damage.TruncatedRecomputed, Older, true },
        // Without the settings the digests and flags are unknown: the copies' content decides.
        { FileKind.Settings, Damage.Missing, Newer, false },
        { FileKind.Settings, Damage.Empty, Newer, true },
        { FileKind.Settings, Damage.Truncated, Newer, true },
        { FileKind.Settings, Damage.Directory, Newer, true },
        { FileKind.Settings, Damage.Unreadable, Newer, true },
        { FileKind.Settings, Damage.InvalidUtf8, Newer, true },
        { FileKind.Settings, Damage.ByteOrderMark, Newer, false },
        { FileKind.Settings, Damage.OutOfRange, Newer, true },
        // A bad language file costs the language only.
        { FileKind.Language, Damage.Empty, Newer, true },
        { FileKind.Language, Damage.Truncated, Newer, true },
        { FileKind.Language, Damage.Directory, Newer, true },
        { FileKind.Language, Damage.InvalidUtf8, Newer, true },
        { FileKind.Language, Damage.ByteOrderMark, Newer, false },
        { FileKind.Language, Damage.TruncatedRecomputed, Newer, true },
        { FileKind.Language, Damage.UnknownLanguage, Newer, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_damaged_file_never_crashes_the_start_loses_only_itself_and_is_kept_aside(FileKind file, Damage damage, double money, bool keptAside)
    {
        // A damaged file is reported by its reader; the test checks there is nothing else.
        if (keptAside) LoggedErrors.Expect(e => e.StartsWith("Serializer: ", StringComparison.Ordinal) || e.StartsWith("L10n: ", StringComparison.Ordinal));
        Prepare(newest: file == FileKind.Backup ? SaveCopyKind.Backup : SaveCopyKind.Main);
        var path = PathOf(file);
        Apply(file, damage, path);
        var damaged = File.Exists(path) && !Directory.Exists(path) && new FileInfo(path).LinkTarget == null ? File.ReadAllBytes(path) : null;

        var log = new LogCapture();
        host = new GameTestHost(dataDir: dir);
        var gc = Start();
        host.Step(3);
        var language = L10n.Language; // the interface reads the stored choice as it comes up
        log.Dispose();

        // The errors expected here are the damaged file's, and only when something was damaged.
        Assert.All(log.Errors, e => Assert.Matches("^(Serializer|L10n): ", e));
        if (!keptAside) Assert.Empty(log.Errors);

        Assert.True(gc.IsWorldSetUp);
        Assert.Equal(money, Verfices.Request<GameContainer>().MainCurrency.Amount);
        // Loaded past the first loop: the guide goes on from where the game stands, not from the start.
        Assert.True(Prefs.HasKey(TutorialSaveManagerBase.MainTutorialKey));
        var kept = DamagedFiles.Find(path);
        Assert.Equal(keptAside ? 1 : 0, kept.Count);
        if (keptAside && damaged != null) Assert.Equal(damaged, File.ReadAllBytes(kept[0]));
        if (file == FileKind.Language) Assert.Equal(damage == Damage.ByteOrderMark ? "german" : "english", language);
    }

    [Fact]
    public void With_both_copies_damaged_a_new_game_starts_both_are_kept_and_the_player_is_told()
    {
        LoggedErrors.Expect("Serializer: ");
        Prepare(newest: SaveCopyKind.Main);
        File.WriteAllText(PathOf(FileKind.Main), "{");
        File.WriteAllText(PathOf(FileKind.Backup), "");

        host = new GameTestHost(dataDir: dir);
        var gc = Start();
        host.Step(3);

        Assert.Equal(Fresh, Verfices.Request<GameContainer>().MainCurrency.Amount);
        Assert.Equal(L10nKeys.SaveLost, gc.PendingNotice);
        Assert.Equal("{", File.ReadAllText(Assert.Single(DamagedFiles.Find(PathOf(FileKind.Main)))));
        Assert.Single(DamagedFiles.Find(PathOf(FileKind.Backup)));
        // The flags belonged to the lost game: the new one gets the guide from its first step.
        Assert.False(Prefs.HasKey(TutorialSaveManagerBase.MainTutorialKey));
    }

    [Fact]
    public void Settings_lost_before_the_first_loop_start_a_new_game_as_the_flags_would_have()
    {
        host = new GameTestHost(dataDir: dir);
        Start();
        host.Step(3);
        Verfices.Request<GameContainer>().MainCurrency.Increase(40);
        host.Host.HandleQuit();
        host.Dispose();
        File.Delete(PathOf(FileKind.Settings));

        host = new GameTestHost(dataDir: dir);
        Start();

        Assert.Equal(Fresh, Verfices.Request<GameContainer>().MainCurrency.Amount);
    }

    private string PathOf(FileKind file) => file switch
    {
        FileKind.Main => Path.Combine(dir, "GameData", "gameData.json"),
        FileKind.Backup => Path.Combine(dir, "GameData", "gameData_Backup.json"),
        FileKind.Settings => Path.Combine(dir, "prefs.json"),
        _ => Path.Combine(dir, "L10n", "l10n.json"),
    };

    /// <summary>The bootstrap of a scene that has no player to bind.</summary>
    private sealed class ShopWithoutPlayer : GameController
    {
        protected override void SetupPlayer()
        {
        }
    }

    private static GameController Start() => TestBootstrap.Start<ShopWithoutPlayer>(TestConfigs.Game([1], money: Fresh));

    /// <summary>Plays past the first loop and quits; then makes <paramref name="newest"/> the newer copy (money 44).</summary>
    private void Prepare(SaveCopyKind newest)
    {
        host = new GameTestHost(dataDir: dir);
        Prefs.SetInt(TutorialSaveManagerBase.MainTutorialKey, 1);
        Start();
        host.Step(3);
        Verfices.Request<GameContainer>().MainCurrency.Increase(Older - Fresh);
        L10n.Language = "german";
        host.Host.HandleQuit();

        var path = newest == SaveCopyKind.Main ? PathOf(FileKind.Main) : PathOf(FileKind.Backup);
        var save = JObject.Parse(File.ReadAllText(path));
        save.SelectToken("groupContainer.savedGroupContainers[0].mainCurrency")!["Amount"] = Newer;
        save["saveCounter"] = (long)save["saveCounter"]! + 10;
        if (newest == SaveCopyKind.Main) Serializer.Serialize(save, null);
        else Serializer.SerializeBackup(save, null);
        host.Dispose();
        host = null;
    }

    private void Apply(FileKind file, Damage damage, string path)
    {
        var text = File.ReadAllText(path);
        switch (damage)
        {
            case Damage.Missing:
                File.Delete(path);
                break;
            case Damage.Empty:
                File.WriteAllText(path, "");
                break;
            case Damage.Truncated:
                File.WriteAllText(path, text[..(text.Length / 2)]);
                break;
            case Damage.Directory:
                File.Delete(path);
                Directory.CreateDirectory(Path.Combine(path, "inside"));
                break;
            case Damage.Unreadable:
                File.Delete(path);
                File.CreateSymbolicLink(path, Path.Combine(dir, "nowhere", "at-all"));
                break;
            case Damage.InvalidUtf8:
                var bytes = File.ReadAllBytes(path).ToList();
                bytes.Insert(bytes.IndexOf((byte)'"') + 1, 0xFF);
                File.WriteAllBytes(path, bytes.ToArray());
                break;
            case Damage.ByteOrderMark:
                File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. File.ReadAllBytes(path)]);
                break;
            case Damage.BadTag:
                Recomputed(file, path, text[..text.LastIndexOf("\"_T\":0", StringComparison.Ordinal)] + "\"_T\":9}");
                break;
            case Damage.BadTagText:
                Recomputed(file, path, text[..text.LastIndexOf("\"_T\":0", StringComparison.Ordinal)] + "\"_T\":\"Game\"}");
                break;
            case Damage.BadTagOnMoney:
                Recomputed(file, path, text.Replace("\"mainCurrency\":{\"Amount\":44.0,\"_T\":1}", "\"mainCurrency\":{\"Amount\":44.0,\"_T\":7}", StringComparison.Ordinal));
                break;
            case Damage.EmptyRecomputed:
                Recomputed(file, path, "");
                break;
            case Damage.NotANumber:
                Recomputed(file, path, ReplaceMoney(text, "NaN"));
                break;
            case Damage.Overflow:
                Recomputed(file, path, ReplaceMoney(text, "1e400"));
                break;
            case Damage.Negative:
                Recomputed(file, path, ReplaceMoney(text, "-5.0"));
                break;
            case Damage.OutOfRange:
                File.WriteAllText(path, text.Replace("\"Version\": 2", "\"Version\": 2147483648", StringComparison.Ordinal));
                break;
            case Damage.TruncatedRecomputed:
                Recomputed(file, path, text[..(text.Length / 2)]);
                break;
            case Damage.UnknownLanguage:
                Recomputed(file, path, "{\"language\":\"klingon\"}\n");
                break;
        }
    }

    private static string ReplaceMoney(string text, string value)
    {
        var i = text.IndexOf("\"mainCurrency\":{\"Amount\":", StringComparison.Ordinal) + "\"mainCurrency\":{\"Amount\":".Length;
        var end = text.IndexOf(',', i);
        return string.Concat(text.AsSpan(0, i), value, text.AsSpan(end));
    }

    /// <summary>Writes <paramref name="text"/> and stores its digest, as someone who knows the format would.</summary>
    private void Recomputed(FileKind file, string path, string text)
    {
        Assert.NotEqual(File.ReadAllText(path), text);
        File.WriteAllText(path, text, new UTF8Encoding(false));
        var key = file switch
        {
            FileKind.Main => Serializer.MainDigestKey,
            FileKind.Backup => Serializer.BackupDigestKey,
            _ => L10n.L10nHashKey,
        };
        var prefsPath = PathOf(FileKind.Settings);
        var prefs = JObject.Parse(File.ReadAllText(prefsPath));
        prefs[key] = HashHelper.ComputeSHA1Hash(text.TrimEnd('\n'));
        File.WriteAllText(prefsPath, prefs.ToString());
    }
}
