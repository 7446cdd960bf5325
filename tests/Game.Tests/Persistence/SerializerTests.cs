/*
 * Checks how the serializer writes a main copy and a backup of a save, stores a SHA-1 digest of
 * each in the preferences, and chooses a copy when loading. Most tests save a sample, damage a
 * file or its digest, load again, and then look at the level, the log, the analytics events or the
 * files kept aside. The serializer is static and its file name belongs to the running engine, so a
 * host must exist and FileName must be set before any save or load.
 */
using Engine;
using Newtonsoft.Json;
using Veltro.Helpers;
using Xunit;

namespace Game.Tests.Persistence;

public sealed class SerializerTests : IDisposable
{
    private readonly GameTestHost host = new();
    /// <summary>
    /// Loading needs the converter: IShape is an interface, and only the "_T" tag says whether to
    /// build a Box or a Ball.
    /// </summary>
    private readonly JsonSerializerSettings settings = new() { Converters = { new ShapeTagConverter() } };

    /// <summary>
    /// Field initializers run before this body, so the host is already up when the name is set.
    /// </summary>
    public SerializerTests() => Serializer.FileName = "gameData";

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The level tells one copy from another after a load. The 250 milliseconds are there to be
    /// lost: the saved date stops at whole seconds.
    /// </summary>
    private static SaveRoot Sample(int level) => new()
    {
        name = "shop",
        amount = 100,
        speed = 2.5f,
        LastSavedDateTime = new DateTime(2024, 5, 1, 13, 45, 30, 250),
        shape = new Box { size = 3 },
        shapes = [new Ball { radius = 1 }, new Box { size = 7 }],
        level = level,
    };

    /// <summary>
    /// An emoji takes two chars, so the leading "a" in the third row shifts each pair by one: a
    /// chunk boundary that falls between two pairs in one row splits a pair in the other. The last
    /// row mixes characters that JSON must escape with é, which takes two bytes in UTF-8.
    /// </summary>
    public static TheoryData<string, string> Names => new()
    {
        // a long text, then a shorter one in the same kept buffers; emoji pairs fall across the builder's chunks either way
        { new string('x', 9000), "shop" },
        { string.Concat(Enumerable.Repeat("\U0001F600", 3000)), "ü€" },
        { "a" + string.Concat(Enumerable.Repeat("\U0001F600", 3000)), "" },
        { "shop", string.Concat(Enumerable.Repeat("\"\\\u2028é", 2000)) },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void The_save_writer_writes_each_copy_as_a_save_on_the_main_thread_would_one_save_after_another(string firstName, string secondName)
    {
        Serializer.WriteInBackground = true;
        foreach (var (name, level) in new[] { (firstName, 4), (secondName, 5) })
        {
            var root = Sample(level);
            root.name = name;
            // The reference text is made on this thread with the serializer's own options, before
            // the writer gets the same object.
            var expected = JsonConvert.SerializeObject(root, Serializer.CreateOptions(settings, typeof(SaveRoot)));
            Serializer.SerializeLater(root, settings);
            Serializer.SerializeBackupLater(root, settings);
            // Files and digests may be read only after this wait, because the two calls above can
            // return before their writes are done.
            Serializer.WaitForWrites();

            Assert.Empty(Serializer.TakeWriteFailures());
            foreach (var (path, key) in new[] { (Serializer.FilePath, Serializer.MainDigestKey), (Serializer.BackupFilePath, Serializer.BackupDigestKey) })
            {
                // Comparing raw bytes also catches a byte order mark, which reading the file as
                // text would hide.
                Assert.Equal(new System.Text.UTF8Encoding(false).GetBytes(expected), File.ReadAllBytes(path));
                Assert.Equal(HashHelper.ComputeSHA1Hash(expected), Prefs.GetString(key));
            }
            Assert.Equal((name, level), (Serializer.Deserialize<SaveRoot>(settings, null)!.name, Serializer.Deserialize<SaveRoot>(settings, null)!.level));
        }
    }

    [Fact]
    public void Writes_compact_opt_in_text_with_tags_and_digest_whatever_the_caller_options()
    {
        // Only the converters of the passed settings count; the rest are the serializer's own.
        var callerSettings = new JsonSerializerSettings
        {
            Formatting = Formatting.Indented,
            NullValueHandling = NullValueHandling.Include,
            DateFormatString = "yyyy",
            Converters = { new ShapeTagConverter() },
        };
        var root = Sample(4);
        // A loop back to the root, which the writer has to leave out instead of following or
        // failing on.
        root.self = root;
        var serializing = 0;
        void Count() => serializing++;
        Serializer.Serializing += Count;
        try
        {
            Serializer.Serialize(root, callerSettings);
            Serializer.SerializeBackup(root, callerSettings);
        }
        finally
        {
            Serializer.Serializing -= Count;
        }

        var text = File.ReadAllText(Serializer.FilePath);
        // Missing here are self as a loop, extra as null, saveCounter as its default 0, and
        // notSaved, which has no JsonProperty. The caller's indentation, Include and "yyyy" leave
        // no trace.
        Assert.Equal(
            "{\"name\":\"shop\",\"amount\":100.0,\"speed\":2.5,\"LastSavedDateTime\":\"2024-05-01T13:45:30\"," +
            "\"shape\":{\"size\":3,\"_T\":0},\"shapes\":[{\"radius\":1.0,\"_T\":1},{\"size\":7,\"_T\":0}],\"level\":4}",
            text);
        Assert.Equal(text, File.ReadAllText(Serializer.BackupFilePath));
        // Serializing is raised once for each copy, so main and backup give 2.
        Assert.Equal(2, serializing);

        // The key is spelled out, so the test fails if it changes; a changed key would cut
        // existing saves off from their stored digests.
        var digest = Prefs.GetString("com.veltrogames.serializer.gameData.json");
        Assert.Matches("^[0-9a-f]{40}$", digest);
        Assert.Equal(HashHelper.ComputeSHA1Hash(text), digest);
        Assert.Equal(digest, Prefs.GetString("com.veltrogames.serializer.gameDataBackup.json"));
        // Writing goes through a temporary file, and none may be left behind.
        Assert.Empty(Directory.GetFiles(Serializer.DirectoryPath, "*.tmp"));

        var loaded = Serializer.Deserialize<SaveRoot>(settings, null)!;
        Assert.Equal(new DateTime(2024, 5, 1, 13, 45, 30), loaded.LastSavedDateTime);
        Assert.Equal(3, Assert.IsType<Box>(loaded.shape).size);
        Assert.Collection(loaded.shapes!, s => Assert.Equal(1.0, Assert.IsType<Ball>(s).radius), s => Assert.Equal(7, Assert.IsType<Box>(s).size));
    }

    /// <summary>
    /// Fixed digests check the helper against values it did not compute itself. In the last row ü
    /// and ß take two bytes each in UTF-8, so hashing another encoding would give a different
    /// result.
    /// </summary>
    [Theory]
    [InlineData("", "da39a3ee5e6b4b0d3255bfef95601890afd80709")]
    [InlineData("abc", "a9993e364706816aba3e25717850c26c9cd0d89d")]
    [InlineData("Grüße {\"a\":1}", "d6d2a38a8f7fd0cb2bd030ef9132c65830a08c4c")]
    public void Digest_is_lower_case_hex_sha1_of_utf8(string text, string expected) =>
        Assert.Equal(expected, HashHelper.ComputeSHA1Hash(text));

    /// <summary>
    /// MainDigestMissing leaves the file itself intact and removes only its stored digest, while
    /// the backup keeps its own.
    /// </summary>
    public enum Damage { None, MainEdited, MainNotJson, MainDigestMissing, BothEdited, MainEditedNoBackup, MainMissing }

    /// <summary>
    /// Level 5 means the main copy was read, 4 the backup, and null neither. The event differs too:
    /// two damaged copies report a lost save, but a damaged main copy with no backup file reports
    /// no event.
    /// </summary>
    [Theory]
    [InlineData(Damage.None, 5, null)]
    [InlineData(Damage.MainEdited, 4, "GD_GameLoadedFromBackup")]
    [InlineData(Damage.MainNotJson, 4, "GD_GameLoadedFromBackup")]
    [InlineData(Damage.MainDigestMissing, 4, "GD_GameLoadedFromBackup")]
    [InlineData(Damage.BothEdited, null, "GD_GameSaveLost")]
    [InlineData(Damage.MainEditedNoBackup, null, null)]
    [InlineData(Damage.MainMissing, 4, "GD_GameLoadedFromBackup")] // a good backup is never thrown away
    public void Load_trusts_only_a_copy_whose_digest_matches(Damage damage, int? expectedLevel, string? expectedEvent)
    {
        // Each damaged or missing copy is reported as the load falls back.
        if (damage != Damage.None) LoggedErrors.Expect("Serializer: ");
        // Main and backup differ so the test can tell which one was read.
        Serializer.SerializeBackup(Sample(4), settings);
        Serializer.Serialize(Sample(5), settings);
        switch (damage)
        {
            case Damage.MainEdited: EditOneByte(Serializer.FilePath); break;
            case Damage.MainNotJson: File.WriteAllText(Serializer.FilePath, "\0\0garbage"); break;
            case Damage.MainDigestMissing: Prefs.DeleteKey(Serializer.MainDigestKey); break;
            case Damage.BothEdited: EditOneByte(Serializer.FilePath); EditOneByte(Serializer.BackupFilePath); break;
            case Damage.MainEditedNoBackup: EditOneByte(Serializer.FilePath); File.Delete(Serializer.BackupFilePath); break;
            case Damage.MainMissing: File.Delete(Serializer.FilePath); break;
        }

        var deserialized = 0;
        void Count() => deserialized++;
        using var log = new LogCapture();
        // Subscribed only now, so the count covers this one load.
        Serializer.Deserialized += Count;
        SaveRoot? loaded;
        try
        {
            loaded = Serializer.Deserialize<SaveRoot>(settings, null);
        }
        finally
        {
            Serializer.Deserialized -= Count;
        }

        Assert.Equal(expectedLevel, loaded?.level);
        // Deserialized is raised once when a copy loads, even after a fallback, and not at all
        // when none does.
        Assert.Equal(expectedLevel == null ? 0 : 1, deserialized);
        Assert.Equal(expectedEvent == null ? [] : [expectedEvent], EventsFile.Names(host.DataDir));
        var messages = log.Messages.ToList();
        switch (damage)
        {
            case Damage.MainMissing:
                Assert.Contains($"Serializer: Serializer directory or the {Serializer.FilePath} does not exist", messages);
                // A missing file must be reported as missing, not as a digest that fails to match.
                Assert.DoesNotContain("Serializer: Hashes do not match", messages);
                break;
            case Damage.MainEditedNoBackup:
                Assert.Contains("Serializer: Hashes do not match", messages);
                Assert.Contains($"Serializer: Backup path \"{Serializer.BackupFilePath}\" does not exist", messages);
                break;
            case Damage.BothEdited:
                Assert.Contains("Serializer: Backup hashes do not match", messages);
                break;
        }
    }

    [Fact]
    public void The_save_name_and_listeners_belong_to_their_engine_so_a_new_engine_starts_without_them()
    {
        var heard = 0;
        // This lambda is kept in no variable and cannot be unsubscribed, so only the change of
        // engine can silence it.
        Serializer.Serializing += () => heard++;
        Serializer.Serialize(Sample(1), settings);
        Assert.Equal(1, heard);

        // Starting a second host makes its engine the current one while the first is still
        // undisposed; the static serializer then shows the new engine's empty name and has no
        // listeners.
        using var next = new GameTestHost();
        Assert.Equal("", Serializer.FileName);
        Serializer.FileName = "gameData";
        Serializer.Serialize(Sample(2), settings);
        Assert.Equal(1, heard); // the earlier run's model is not told, and not kept alive
    }

    [Fact]
    public void Digests_survive_a_crash_after_saving()
    {
        Serializer.Serialize(Sample(5), settings);
        Serializer.SerializeBackup(Sample(5), settings);
        // The engine ends without its quit step, as when the process is killed.
        host.Host.Dispose();

        // Opens the same data folder again. The digests must have reached the disk with the save
        // itself, since the quit step never ran.
        using var next = new GameTestHost(dataDir: host.DataDir);
        Serializer.FileName = "gameData"; // the next run names its save again
        Assert.Equal(5, Serializer.Deserialize<SaveRoot>(settings, null)?.level);
        // No event means the main copy was accepted directly, without falling back to the equal
        // backup.
        Assert.Empty(EventsFile.Names(host.DataDir));
    }

    [Fact]
    public void A_failed_write_keeps_the_previous_copy_and_its_digest()
    {
        Serializer.Serialize(Sample(5), settings);
        Serializer.SerializeBackup(Sample(5), settings);
        // A folder where the temporary file should go makes the next write fail.
        Directory.CreateDirectory(Serializer.FilePath + ".tmp");

        // The failure strikes at the temporary file, before the real file is replaced. The digest
        // must stay as it was too: the digest of level 9 beside the text of level 5 would make the
        // main copy fail its check.
        Assert.ThrowsAny<Exception>(() => Serializer.Serialize(Sample(9), settings));

        Assert.Equal(5, Serializer.Deserialize<SaveRoot>(settings, null)?.level);
        Assert.Empty(EventsFile.Names(host.DataDir));
    }

    [Fact]
    public void One_bad_member_is_logged_in_four_lines_and_the_rest_goes_on()
    {
        SaveErrors.ExpectSkippedMembers("Error getting value from 'Broken'", "Could not convert string to integer: not a number");
        using var log = new LogCapture();
        Serializer.Serialize(new ThrowingGetter(), settings);
        // The members on both sides of the throwing getter are still written, so an error while
        // saving costs one member only. Loading is stricter and refuses the whole copy.
        Assert.Equal("{\"before\":1,\"after\":2}", File.ReadAllText(Serializer.FilePath));
        // Message, source, stack trace and help link are logged as separate lines.
        Assert.Equal(4, log.Errors.Count());
        Assert.StartsWith("Error getting value from 'Broken'", log.Errors.First());
    }

    [Fact]
    public void A_copy_with_one_unreadable_member_is_damaged_and_the_other_copy_loads()
    {
        LoggedErrors.Expect("cannot be read: Could not convert string to integer");
        // Read leniently it would load with level 0: a tree with a hole, written back at the next save.
        Serializer.SerializeBackup(Sample(4), settings);
        // The digest matches this text, so the copy passes that check and fails only when "level"
        // is parsed as an int.
        WriteTrusted("{\"name\":\"x\",\"level\":\"not a number\",\"amount\":7.5}");
        using var log = new LogCapture();

        var loaded = Serializer.Deserialize<SaveRoot>(settings, null);

        Assert.Equal(4, loaded?.level);
        Assert.Contains(log.Errors, e => e.Contains("level", StringComparison.Ordinal));
        // The refused main copy is kept aside with its content, so the bad value can still be
        // found in it.
        var kept = Assert.Single(DamagedFiles.Find(Serializer.FilePath));
        Assert.Contains("not a number", File.ReadAllText(kept));
    }

    [Fact]
    public void Type_names_in_a_save_may_not_name_types_outside_the_game()
    {
        LoggedErrors.Expect("Serializer: Backup path");
        SaveErrors.ExpectSkippedMembers("Error resolving type specified in JSON 'System.Text.StringBuilder");
        // The full name, with its assembly, could be resolved by a reader that allowed it, so a
        // refusal comes from the rule and not from an unknown name.
        var outside = typeof(System.Text.StringBuilder).AssemblyQualifiedName;
        // extra is declared as object, so "$type" would decide which class gets built there. The
        // valid level 3 shows that one forbidden name is enough to reject the whole copy.
        WriteTrusted("{\"name\":\"x\",\"extra\":{\"$type\":\"" + outside + "\"},\"level\":3}");
        using var log = new LogCapture();

        // Such a copy was never written by the game: it is refused whole, and nothing of it is built.
        Assert.Null(Serializer.Deserialize<SaveRoot>(settings, null));
        Assert.Contains(log.Errors, e => e.Contains("System.Text.StringBuilder", StringComparison.Ordinal));
        Assert.Single(DamagedFiles.Find(Serializer.FilePath));
    }

    [Fact]
    public void The_hook_sees_the_raw_text_before_parsing()
    {
        Serializer.Serialize(Sample(5), settings);
        string? seen = null;
        // The hook runs during the load and receives the whole file text, unchanged.
        Serializer.Deserialize<SaveRoot>(settings, t => seen = t);
        Assert.Equal(File.ReadAllText(Serializer.FilePath), seen);
    }

    [Fact]
    public void Paths_keys_and_version()
    {
        LoggedErrors.Expect("You forgot to assign file name");
        var dir = Path.Combine(host.DataDir, "GameData");
        Assert.Equal(Path.Combine(dir, "gameData.json"), Serializer.FilePath);
        Assert.Equal(Path.Combine(dir, "gameData_Backup.json"), Serializer.BackupFilePath);

        Serializer.FileName = "";
        using (var log = new LogCapture())
        {
            // Reading the path is what logs the error; a path is still returned, made of the empty
            // name and the extension.
            Assert.Equal(Path.Combine(dir, ".json"), Serializer.FilePath);
            Assert.Contains("You forgot to assign file name", log.Errors);
        }

        // With no version stored yet the loaded version reads 0. SaveVersion stores 2 under
        // "Version", and LoadedVersion shows it at once, without a restart.
        Assert.Equal(0, SaveVersionInfo.LoadedVersion);
        SaveVersionInfo.SaveVersion();
        Assert.Equal(2, Prefs.GetInt("Version"));
        Assert.Equal(2, SaveVersionInfo.LoadedVersion);
    }

    /// <summary>
    /// Writes any text as the main copy with a matching digest, so a test gets past the digest
    /// check and reaches the parser. The folder is created first because no save may have made it
    /// yet.
    /// </summary>
    private static void WriteTrusted(string text)
    {
        Directory.CreateDirectory(Serializer.DirectoryPath);
        File.WriteAllText(Serializer.FilePath, text);
        Prefs.SetString(Serializer.MainDigestKey, HashHelper.ComputeSHA1Hash(text));
    }

    /// <summary>
    /// Flips the lowest bit of the byte after the first quote. A sample save starts with {"name",
    /// so n (0x6E) becomes o (0x6F): the length stays the same and the text is still valid JSON,
    /// which leaves the digest to reveal the edit. The file must contain a quote.
    /// </summary>
    private static void EditOneByte(string path)
    {
        var bytes = File.ReadAllBytes(path);
        var i = Array.IndexOf(bytes, (byte)'"');
        bytes[i + 1] ^= 0x01;
        File.WriteAllBytes(path, bytes);
    }
}
