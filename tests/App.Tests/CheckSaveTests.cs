/*
 * Checks --check-save, called through Program.Main, on a data directory that a real run has
 * written. SavedDirectory makes that run once for the class; the constructor of CheckSaveTests
 * then copies the result for each case, since xUnit builds a new instance every time, so damage
 * done in one case cannot reach another. The theory damages the copy, runs the check, and compares
 * the exit code, the printed lines and a digest of the whole tree. The remaining tests cover a
 * directory that is missing and one that cannot be created.
 */
using System.Security.Cryptography;
using Newtonsoft.Json.Linq;
using Xunit;

namespace App.Tests;

/// <summary>A data directory written by a real short run, once for all cases.</summary>
public sealed class SavedDirectory : IDisposable
{
    /// <summary>
    /// Runs the game for 300 frames, five seconds. If the exit code is not 0 the fixture cannot be
    /// built, and every test of the class fails with it.
    /// </summary>
    public SavedDirectory()
    {
        // Inside this class Path means the property below, so the framework class has to be
        // written with its namespace.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "check-save-" + Guid.NewGuid().ToString("N"));
        Assert.Equal(0, Program.Main(["--headless", "--data-dir", Path, "--frames", "300", "--fixed-dt", "0.0166667", "--seed", "3"]));
    }

    public string Path { get; }

    public void Dispose()
    {
        try { Directory.Delete(Path, true); }
        catch (IOException) { }
    }
}

public sealed class CheckSaveTests : IClassFixture<SavedDirectory>, IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "check-save-case-" + Guid.NewGuid().ToString("N"));

    public CheckSaveTests(SavedDirectory saved)
    {
        // Directories come first because File.Copy does not create them. Replacing the root in
        // each full path keeps the layout: GameData under the saved root becomes GameData under
        // dir.
        foreach (var d in Directory.GetDirectories(saved.Path, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(d.Replace(saved.Path, dir));
        foreach (var f in Directory.GetFiles(saved.Path, "*", SearchOption.AllDirectories)) File.Copy(f, f.Replace(saved.Path, dir));
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Public because a public test method takes it as a parameter.
    /// </summary>
    public enum Case { Healthy, FirstLoopNotDone, MainEdited, BothEdited, SettingsDamaged, KeptAsideBefore, BackupMissingMainTruncated }

    /// <summary>
    /// The exit code is 1 only where neither copy is intact; one damaged copy or lost settings
    /// still give 0. In the healthy case the backup is the newer copy, save 4 against save 3, and
    /// is the one to be loaded, so editing the main copy does not change what the next start loads.
    /// With prefs.json unreadable there is no digest to compare, and the copies count as intact
    /// without one.
    /// </summary>
    [Theory]
    [InlineData(Case.Healthy, 0, new[] { "main      GameData/gameData.json: intact; save 3", "backup    GameData/gameData_Backup.json: intact; save 4", "next start loads the backup copy (save 4)", "kept aside: nothing" })]
    [InlineData(Case.FirstLoopNotDone, 0, new[] { "no tutorial flags", "next start loads a new game (the first loop is not done" })]
    [InlineData(Case.MainEdited, 0, new[] { "main      GameData/gameData.json: damaged (its digest does not match); the next start keeps it aside", "next start loads the backup copy (save 4)" })]
    [InlineData(Case.BothEdited, 1, new[] { "backup    GameData/gameData_Backup.json: damaged (its digest does not match)", "next start loads a new game (no copy is intact)" })]
    [InlineData(Case.SettingsDamaged, 0, new[] { "settings  prefs.json: damaged (not JSON", "intact (no digest to check it against)", "the settings were lost and the newest copy is from before the first loop was done" })]
    [InlineData(Case.KeptAsideBefore, 0, new[] { "kept aside: prefs.json.bad, GameData/gameData.json.20240101-120000.bad" })]
    [InlineData(Case.BackupMissingMainTruncated, 1, new[] { "backup    GameData/gameData_Backup.json: missing", "main      GameData/gameData.json: damaged (its digest does not match)", "next start loads a new game (no copy is intact)" })]
    public void The_check_tells_what_each_copy_is_and_what_the_next_start_does_without_changing_anything(Case damage, int exit, string[] lines)
    {
        var main = Path.Combine(dir, "GameData", "gameData.json");
        var backup = Path.Combine(dir, "GameData", "gameData_Backup.json");
        var prefs = Path.Combine(dir, "prefs.json");
        // The short run does not finish the first loop, and without that flag the answer would be
        // a new game whatever state the copies are in. Two cases go without it: one tests just
        // that, the other overwrites prefs.json anyway.
        if (damage != Case.FirstLoopNotDone && damage != Case.SettingsDamaged)
        {
            var settings = JObject.Parse(File.ReadAllText(prefs));
            settings["MainTutorial"] = 1;
            File.WriteAllText(prefs, settings.ToString());
        }
        // A space added at the end leaves the JSON readable but changes the bytes, so only the
        // digest can reveal it. Healthy and FirstLoopNotDone need no damage and have no branch.
        switch (damage)
        {
            case Case.MainEdited: File.AppendAllText(main, " "); break;
            case Case.BothEdited: File.AppendAllText(main, " "); File.AppendAllText(backup, " "); break;
            case Case.SettingsDamaged: File.WriteAllText(prefs, "{\"Version\": 2,"); break;
            case Case.KeptAsideBefore: File.WriteAllText(main + ".20240101-120000.bad", "old"); File.WriteAllText(prefs + ".bad", "old"); break;
            case Case.BackupMissingMainTruncated: File.Delete(backup); File.WriteAllText(main, "{\"secCurrency\""); break;
        }
        // Taken after the damage, so that a difference later can come only from the check. Names
        // are sorted ordinally to make equal trees give equal text, and directories are listed
        // too, so even a new empty one would show.
        var before = Snapshot(dir);

        var (code, output) = Run("--check-save", "--data-dir", dir);

        Assert.Equal(exit, code);
        foreach (var line in lines) Assert.Contains(line, output);
        Assert.Equal(before, Snapshot(dir));
    }

    [Fact]
    public void Without_a_data_directory_the_check_says_so_and_exits_1()
    {
        var (code, _) = Run("--check-save", "--data-dir", Path.Combine(dir, "not-there"));
        Assert.Equal(1, code);
        // Looking at a directory must not create it.
        Assert.False(Directory.Exists(Path.Combine(dir, "not-there")));
    }

    [Fact]
    public void A_data_directory_that_cannot_be_used_is_named_once_and_exits_1()
    {
        // A file already has this name, so no directory can be made there.
        var blocked = Path.Combine(dir, "blocked");
        File.WriteAllText(blocked, "a file where the directory should be");
        var errors = new StringWriter();
        var was = Console.Error;
        Console.SetError(errors);
        try
        {
            Assert.Equal(1, Program.Main(["--headless", "--data-dir", blocked, "--frames", "1"]));
        }
        finally
        {
            Console.SetError(was);
        }
        var text = errors.ToString();
        // Exactly one match is wanted: neither silence nor the same message repeated by a second
        // layer.
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(text, "cannot use data directory"));
        Assert.Contains(blocked, text);
    }

    private static (int Code, string Output) Run(params string[] args)
    {
        var output = new StringWriter();
        var was = Console.Out;
        Console.SetOut(output);
        try
        {
            // A tuple is evaluated from left to right, so Main has finished before the text is
            // taken. Swapping the two would return an empty output.
            return (Program.Main(args), output.ToString());
        }
        finally
        {
            Console.SetOut(was);
        }
    }

    /// <summary>Every entry under <paramref name="root"/> with the digest of its bytes.</summary>
    private static string Snapshot(string root) =>
        string.Join("\n", Directory.GetFileSystemEntries(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            .Select(p => Path.GetRelativePath(root, p) + " " + (File.Exists(p) ? Convert.ToHexString(SHA1.HashData(File.ReadAllBytes(p))) : "dir")));
}
