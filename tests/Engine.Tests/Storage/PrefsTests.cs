/*
 * Checks the settings store through its whole life: values kept with their types, the exact text
 * written, damaged files moved aside, and saves that happen only after a change. Most tests go
 * through the static Prefs, which works on the store of the running host. Restarting is played by
 * disposing one TestHost and starting another on the same data folder. The file is read when a
 * host starts, so a prepared file must be in place before that.
 */
using System.Globalization;
using System.Text.Json;
using Engine;
using Engine.Tests.ServiceSupport;
using Xunit;

namespace Engine.Tests;

public class PrefsTests
{
    /// <summary>
    /// The save writer saves the settings from its own thread while the game changes them: every
    /// write is whole, the last one written is the newest snapshot, and a change made during a
    /// write is still unsaved afterwards.
    /// </summary>
    [Fact]
    public void Prefs_SavedFromTwoThreadsWhileChanging_EndsWithTheLastValuesAndLosesNoChange()
    {
        using var dir = new TempDir();
        using var t = new TestHost(dataDir: dir.Path);
        var store = t.Host.Context.Prefs;
        // Only the saver thread writes this, and it is read after Join, so it needs no lock.
        var failedSaves = 0;
        var saver = new Thread(() =>
        {
            for (var i = 0; i < 200; i++)
                if (!store.Save()) failedSaves++;
        });
        saver.Start();
        for (var i = 0; i < 2000; i++)
        {
            store.SetInt("frame", i);
            // Seven rotating keys plus "frame" give eight entries, so the snapshot has several
            // values that must fit together.
            store.SetString("digest" + (i % 7), i.ToString(CultureInfo.InvariantCulture));
            if (i % 50 == 0) Assert.True(store.Save());
        }
        saver.Join();
        Assert.Equal(0, failedSaves);
        store.SetInt("frame", 1999); // the same value: no change

        // The game thread's last save is at i = 1950, and whether the saver caught the later
        // changes depends on timing. The test therefore does not expect a fixed answer, only that
        // the flag agrees with the file.
        Assert.Equal(store.HasUnsavedChanges, !SameOnDisk());
        Assert.True(store.Save());
        Assert.False(store.HasUnsavedChanges);
        Assert.True(SameOnDisk());

        bool SameOnDisk()
        {
            var read = PrefsStore.Read(dir.File("prefs.json"));
            // The counts are compared too, because looking up the file's keys alone would miss a
            // key that only the store has. The cast holds since this test stores nothing but ints
            // and strings.
            return read.State == PrefsFileState.Read && read.Values.Count == store.Count &&
                read.Values.All(kv => kv.Value is int n ? store.GetInt(kv.Key, -1) == n : store.GetString(kv.Key, "?") == (string)kv.Value);
        }
    }

    [Fact]
    public void Prefs_RestartOnSameDataDir_KeepsValuesAndTheirTypes()
    {
        using var dir = new TempDir();
        using (var t = new TestHost(dataDir: dir.Path))
        {
            Prefs.SetInt("coins", 42);
            Prefs.SetFloat("volume", 1f);
            Prefs.SetFloat("tiny", 1e-5f);
            Prefs.SetString("name", "Zoë \"the\" \\ saver\n");
            // There is no call to Save here: quitting has to write the settings.
            t.Host.HandleQuit();
        }

        using (var doc = JsonDocument.Parse(File.ReadAllBytes(dir.File("prefs.json"))))
        {
            var root = doc.RootElement;
            Assert.Equal("42", root.GetProperty("coins").GetRawText());
            // The decimal point is what tells a float from an int in the file; written as "1" the
            // volume would come back as an int.
            Assert.Equal("1.0", root.GetProperty("volume").GetRawText());
            Assert.Equal("1.0E-05", root.GetProperty("tiny").GetRawText());
            Assert.Equal(JsonValueKind.String, root.GetProperty("name").ValueKind);
        }

        using (new TestHost(dataDir: dir.Path))
        {
            Assert.Equal(42, Prefs.GetInt("coins"));
            Assert.Equal(1f, Prefs.GetFloat("volume"));
            Assert.Equal(1e-5f, Prefs.GetFloat("tiny"));
            Assert.Equal("Zoë \"the\" \\ saver\n", Prefs.GetString("name"));
            // A value keeps its type: read as another type it is the default, like a missing key.
            Assert.Equal(-1f, Prefs.GetFloat("coins", -1f));
            Assert.Equal("none", Prefs.GetString("coins", "none"));
            Assert.Equal(7, Prefs.GetInt("volume", 7));
            Assert.Equal(3, Prefs.GetInt("missing", 3));
        }
    }

    /// <summary>
    /// A whole number gets ".0", and with an exponent the point goes before it: 1e20 is written
    /// "1.0E+20", not "1E+20".
    /// </summary>
    [Theory]
    [InlineData(1f, "1.0")]
    [InlineData(-2f, "-2.0")]
    [InlineData(0.25f, "0.25")]
    [InlineData(1.5e-5f, "1.5E-05")]
    [InlineData(1e20f, "1.0E+20")]
    [InlineData(0.1f, "0.1")]
    [InlineData(float.MaxValue, "3.4028235E+38")]
    public void FormatFloat_AnyFiniteValue_HasDecimalPointAndReadsBackExactly(float value, string expected)
    {
        var text = PrefsStore.FormatFloat(value);
        Assert.Equal(expected, text);
        // Compared without a tolerance, because a value that drifted at each save would never
        // settle.
        Assert.Equal(value, float.Parse(text, CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// One unusable value condemns the whole file: in the nested case "a" is fine, yet the store
    /// starts empty. 3000000000 is above the int limit of 2147483647 and has no decimal point, and
    /// 1e999 is beyond a float.
    /// </summary>
    [Theory]
    [InlineData("this is not json")]
    [InlineData("")]
    [InlineData("[1, 2]")]
    [InlineData("{\"a\": 1, \"nested\": {\"b\": 1}}")]
    [InlineData("{\"sound\": true}")]
    [InlineData("{\"a\": null}")]
    [InlineData("{\"big\": 3000000000}")]
    [InlineData("{\"huge\": 1e999}")]
    [InlineData("{\"a\": 1")]
    public void Load_DamagedFile_MovesItAsideAndStartsEmpty(string content)
    {
        using var dir = new TempDir();
        var path = dir.Write("prefs.json", content);
        // Occupies the first name a damaged file would get, so the store must find another one.
        dir.Write("prefs.json.bad", "an older damaged file");
        // Recording starts before the host, because the warning is logged while the host loads the
        // settings.
        using var log = new LogRecorder();

        using (new TestHost(dataDir: dir.Path))
        {
            Assert.Equal(0, EngineContext.Current.Prefs.Count);
            Assert.Equal(PrefsFileState.Damaged, EngineContext.Current.Prefs.FileState);
            Assert.False(File.Exists(path));
            // Kept under a name of its own: the older damaged file is not written over.
            var kept = Assert.Single(DamagedFiles.Find(path), p => p != path + ".bad");
            Assert.Equal(content, File.ReadAllText(kept));
            Assert.Equal("an older damaged file", File.ReadAllText(path + ".bad"));
            Assert.Contains(log.Warnings, w => w.Message.Contains(kept, StringComparison.Ordinal));

            // The game goes on with working settings.
            Prefs.SetInt("a", 5);
            Prefs.Save();
        }
        // A new start reads the value back, so the file written after the damage is a sound one.
        using (new TestHost(dataDir: dir.Path))
            Assert.Equal(5, Prefs.GetInt("a"));
    }

    public enum Odd { ByteOrderMark, InvalidUtf8, Directory, LinkToNothing }

    [Theory]
    [InlineData(Odd.ByteOrderMark, PrefsFileState.Read)] // an editor's mark: the settings are read
    [InlineData(Odd.InvalidUtf8, PrefsFileState.Damaged)]
    [InlineData(Odd.Directory, PrefsFileState.Damaged)]
    [InlineData(Odd.LinkToNothing, PrefsFileState.Damaged)]
    public void Load_OddFile_NeverThrowsAndTellsWhetherTheSettingsWereRead(Odd odd, PrefsFileState state)
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        switch (odd)
        {
            case Odd.ByteOrderMark: dir.Write("prefs.json", [0xEF, 0xBB, 0xBF, .. "{\"a\": 5}"u8.ToArray()]); break;
            // The byte 0xFF cannot occur in UTF-8. The JSON around it is well formed, so only the
            // encoding is at fault.
            case Odd.InvalidUtf8: dir.Write("prefs.json", [.. "{\"a\": 5, \"b\": \""u8.ToArray(), 0xFF, .. "\"}"u8.ToArray()]); break;
            // The folder is not empty, so moving it aside has to take its content along.
            case Odd.Directory: Directory.CreateDirectory(Path.Combine(path, "inside")); break;
            // The target does not exist, but the link does: this counts as damaged, not as a first
            // start without settings.
            case Odd.LinkToNothing: File.CreateSymbolicLink(path, dir.File("gone/prefs.json")); break;
        }
        using var log = new LogRecorder();

        using (var t = new TestHost(dataDir: dir.Path))
        {
            var prefs = EngineContext.Current.Prefs;
            Assert.Equal(state, prefs.FileState);
            Assert.Equal(state == PrefsFileState.Read ? 5 : 0, Prefs.GetInt("a"));
            // Even a folder or a dangling link is kept aside as one entry, not deleted.
            Assert.Equal(state == PrefsFileState.Read ? 0 : 1, DamagedFiles.Find(path).Count);
            // Whatever was in the way is gone, so the settings can be written again.
            Prefs.SetInt("a", 6);
            Assert.True(Prefs.Save());
        }
        using (new TestHost(dataDir: dir.Path))
            Assert.Equal(6, Prefs.GetInt("a"));
    }

    [Fact]
    public void Save_WritesOnlyWhenChangedAndLeavesNoTempFile()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        using var t = new TestHost(dataDir: dir.Path);

        Prefs.Save();
        // Nothing was set, so saving must not even create the file.
        Assert.False(File.Exists(path));

        Prefs.SetInt("level", 3);
        Prefs.Save();
        Assert.Equal(new[] { "prefs.json" }, Directory.GetFiles(dir.Path).Select(Path.GetFileName));

        // A marker shows whether a later save rewrote the file.
        File.WriteAllText(path, "{\"marker\": 1}");
        Prefs.Save();
        // Setting the value already held is no change. The store compares with what it has in
        // memory, so the marker in the file survives both saves.
        Prefs.SetInt("level", 3);
        Prefs.Save();
        Assert.Equal("{\"marker\": 1}", File.ReadAllText(path));

        Prefs.SetInt("level", 4);
        // Pausing writes the changed settings with no call to Save.
        t.Host.SetPaused(true);
        Assert.Contains("\"level\": 4", File.ReadAllText(path));
        Assert.Single(Directory.GetFiles(dir.Path));
    }

    [Fact]
    public void Keys_DeleteKeyAndDeleteAll_RemoveAndPersist()
    {
        using var dir = new TempDir();
        using (var t = new TestHost(dataDir: dir.Path))
        {
            Prefs.SetInt("a", 1);
            Prefs.SetString("b", "x");
            Prefs.SetFloat("c", 0.5f);
            Assert.True(Prefs.HasKey("a"));
            Prefs.DeleteKey("a");
            // Deleting a key that is not there must pass quietly.
            Prefs.DeleteKey("not there");
            Assert.False(Prefs.HasKey("a"));
            Assert.True(Prefs.HasKey("b"));
            t.Host.HandleQuit();
        }
        using (var t = new TestHost(dataDir: dir.Path))
        {
            Assert.False(Prefs.HasKey("a"));
            Assert.Equal("x", Prefs.GetString("b"));
            Prefs.DeleteAll();
            Assert.False(Prefs.HasKey("b") || Prefs.HasKey("c"));
            // Saves a store that was emptied: the deletion has to reach the file, or the old "b"
            // and "c" would return at the next start.
            t.Host.HandleQuit();
        }
        using (new TestHost(dataDir: dir.Path))
            Assert.Equal(0, EngineContext.Current.Prefs.Count);
    }

    /// <summary>
    /// JSON has no number form for these three values, so they are stopped when set, not when
    /// saved.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void SetFloat_NotANumber_RefusedAndOldValueKept(float bad)
    {
        using var log = new LogRecorder();
        using var t = new TestHost();
        Prefs.SetFloat("speed", 2.5f);
        Prefs.SetFloat("speed", bad);
        Prefs.SetFloat("fresh", bad);
        Assert.Equal(2.5f, Prefs.GetFloat("speed"));
        // A refused value must not create its key either, not even with a default.
        Assert.False(Prefs.HasKey("fresh"));
        // One warning for each refused call, the existing key and the new one.
        Assert.Equal(2, log.Warnings.Count(w => w.Message.Contains("Prefs", StringComparison.Ordinal)));
    }

    [Fact]
    public void Set_SameKeyOtherType_ReplacesTypeInFile()
    {
        using var dir = new TempDir();
        using (var t = new TestHost(dataDir: dir.Path))
        {
            Prefs.SetInt("v", 1);
            // The number is equal but the type is not, so this counts as a change and the key now
            // holds a float.
            Prefs.SetFloat("v", 1f);
            t.Host.HandleQuit();
        }
        using (new TestHost(dataDir: dir.Path))
        {
            Assert.Equal(1f, Prefs.GetFloat("v"));
            // The int is gone, not converted: reading the float as an int gives the default 0.
            Assert.Equal(0, Prefs.GetInt("v"));
        }
    }
}
