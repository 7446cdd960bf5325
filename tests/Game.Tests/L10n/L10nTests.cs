/*
 * Checks the translations: which language is chosen at the start, how a choice is stored and
 * verified, how keys are looked up, and how changes reach listeners and bound texts. Host gives a
 * test engine with the shipped resources, and FixtureHost an engine whose assets hold only the
 * JSON texts passed in. Both read locale variables from the env dictionary instead of the real
 * environment. L10n is used through static members, so a test creates one of the hosts before its
 * first lookup, and Dispose ends the hosts and deletes the folders.
 */
using System.Text.RegularExpressions;
using Engine;
using Engine.UI;
using Game.Tests.Persistence;
using Newtonsoft.Json;
using Veltro.Helpers;
using Veltro.Services.Localization;
using Xunit;

namespace Game.Tests.L10nTests;

public sealed class L10nTests : IDisposable
{
    /// <summary>
    /// Read through Env at the time of each query, so a test can change a variable after the host
    /// was created.
    /// </summary>
    private readonly Dictionary<string, string?> env = new(StringComparer.Ordinal);
    private readonly List<string> tempDirs = [];
    private GameTestHost? host;
    private GameHost? fixtureHost;

    /// <summary>
    /// An unset name gives null, as a missing environment variable does.
    /// </summary>
    private string? Env(string name) => env.GetValueOrDefault(name);

    public void Dispose()
    {
        host?.Dispose();
        fixtureHost?.Dispose();
        foreach (var d in tempDirs)
        {
            // A folder that is already gone or still in use raises an IOException, which must not
            // fail a test that has otherwise passed.
            try { Directory.Delete(d, true); } catch (IOException) { }
        }
        // Comes after both hosts are disposed, so that errors logged while they shut down come
        // before the check.
        LoggedErrors.CheckAfterDispose();
    }

    /// <summary>
    /// Creates the host at the first call and returns the same one afterwards. Tests that restart
    /// the game assign the field themselves, so Dispose ends the latest host.
    /// </summary>
    private GameTestHost Host() => host ??= new GameTestHost(environment: Env);

    /// <summary>An engine whose assets hold only the given translation resources (name → file text).</summary>
    private void FixtureHost(params (string Name, string Text)[] resources)
    {
        // Each call has a folder of its own for assets and data, so no stored language from
        // another test can be picked up.
        var root = Path.Combine(Path.GetTempPath(), "l10n-tests-" + Guid.NewGuid().ToString("N"));
        tempDirs.Add(root);
        Directory.CreateDirectory(Path.Combine(root, "assets", "L10n"));
        foreach (var (name, text) in resources) File.WriteAllText(Path.Combine(root, "assets", "L10n", name + ".json"), text);
        fixtureHost = new GameHost(new HostOptions { DataDirectory = Path.Combine(root, "data"), AssetsRoot = Path.Combine(root, "assets"), FixedDeltaTime = 1f / 60f }, new HeadlessPlatform());
        fixtureHost.Start(null);
        // GameTestHost takes the reader in its constructor; this host does not, so it is set here,
        // before the test's first lookup.
        L10n.ReadEnvironment = Env;
    }

    [Theory]
    [InlineData(null, null, "de_DE.UTF-8", "german")]
    [InlineData(null, null, "de", "german")]
    [InlineData(null, null, "de_AT@euro", "german")]
    [InlineData("C", null, "de_DE.UTF-8", "english")]
    [InlineData("", "de_CH.UTF-8", "en_US.UTF-8", "german")]
    [InlineData("en_GB.UTF-8", null, "de_DE.UTF-8", "english")]
    [InlineData(null, null, "POSIX", "english")]
    [InlineData(null, null, null, "english")]
    [InlineData(null, null, "fr_FR.UTF-8", "english")]
    [InlineData(null, null, "xx_YY", "english")]
    public void Device_language_comes_from_the_locale_variables(string? lcAll, string? lcMessages, string? lang, string expected)
    {
        Host();
        // The first variable that is set and not empty decides, in the order LC_ALL, LC_MESSAGES,
        // LANG. So C in LC_ALL beats a German LANG, while an empty LC_ALL lets de_CH through. Only
        // the part before the underscore, dot or at sign counts: de_AT@euro is German.
        env["LC_ALL"] = lcAll;
        env["LC_MESSAGES"] = lcMessages;
        env["LANG"] = lang;
        Assert.Equal(expected, L10n.t.GetDeviceLanguage());
        Assert.Equal(expected, L10n.Language);
    }

    [Fact]
    public void First_run_on_an_unsupported_device_language_uses_english()
    {
        Host();
        env["LANG"] = "fr_FR.UTF-8";
        // The capture starts before the language is first asked for, because that first query is
        // what looks for the stored file and logs that it is missing.
        using var log = new LogCapture();
        Assert.Equal("english", L10n.Language);
        Assert.Equal("Level", L10n.t["level"]);
        Assert.Contains("L10n: L10n directory or the l10n.json does not exist", log.Messages);
    }

    [Fact]
    public void A_chosen_language_is_written_with_its_digest_and_wins_over_the_device_at_the_next_start()
    {
        env["LANG"] = "de_DE.UTF-8";
        Host();
        Assert.Equal("Stufe", L10n.t["level"]);

        L10n.Serialize();
        // The file ends with a line break, but the digest is taken from the JSON text without it.
        Assert.Equal("{\"language\":\"german\"}\n", File.ReadAllText(L10n.L10nFilePath));
        Assert.Equal(HashHelper.ComputeSHA1Hash("{\"language\":\"german\"}"), Prefs.GetString("com.veltrogames.l10n.l10n.json"));

        host = host!.Restart();
        // The device now says English, so German can only come from the stored choice.
        env["LANG"] = "en_US.UTF-8";
        Assert.Equal("german", L10n.Language);
        Assert.Equal("Stufe", L10n.t["level"]);
    }

    [Fact]
    public void A_restarted_game_tells_only_its_own_listeners_of_a_change()
    {
        Host();
        var earlier = 0;
        L10n.LanguageChanged += () => earlier++;
        host = host!.Restart();
        var later = 0;
        L10n.LanguageChanged += () => later++;

        L10n.Language = "german";

        // The first game's listener must not hear the change although L10n is static: a restart
        // has to drop old subscriptions.
        Assert.Equal((0, 1), (earlier, later));
    }

    [Fact]
    public void A_language_chosen_in_the_panel_survives_a_kill_before_any_pause_or_quit()
    {
        env["LANG"] = "en_US.UTF-8";
        Host();
        L10n.Language = "german";

        // The process dies: no pause, no quit step.
        tempDirs.Add(host!.DataDir);
        host.Host.Dispose();
        // Starts on the same data folder. German can only come from there, since the device says
        // English, so setting the language must have stored it at once.
        host = new GameTestHost(dataDir: host.DataDir, environment: Env);

        Assert.Equal("german", L10n.Language);
    }

    public enum StoredDamage { Edited, FileMissing, DigestMissing }

    [Theory]
    [InlineData(StoredDamage.Edited, "L10n: Hashes do not match")]
    [InlineData(StoredDamage.FileMissing, "L10n: L10n directory or the l10n.json does not exist")]
    [InlineData(StoredDamage.DigestMissing, "L10n: Hashes do not match")]
    public void A_damaged_stored_choice_falls_back_to_the_device_language(StoredDamage damage, string message)
    {
        LoggedErrors.Expect(message);
        env["LANG"] = "de_DE.UTF-8";
        Host();
        L10n.Serialize();
        switch (damage)
        {
            // Adds just one space: the JSON still says German, so only the digest can reveal the
            // edit.
            case StoredDamage.Edited: File.WriteAllText(L10n.L10nFilePath, "{ \"language\":\"german\"}\n"); break;
            case StoredDamage.FileMissing: File.Delete(L10n.L10nFilePath); break;
            // A missing digest is treated like a wrong one, even though the file itself is intact.
            case StoredDamage.DigestMissing: Prefs.DeleteKey(L10n.L10nHashKey); break;
        }
        // Drops the loaded language so that the next query reads the storage again. With the
        // device now set to English, the answer tells the fallback from the stored German.
        L10n.ResetInstance();
        env["LANG"] = "en_US.UTF-8";

        using var log = new LogCapture();
        Assert.Equal("english", L10n.Language);
        Assert.Contains(message, log.Messages);
        // Without a file there is nothing to compare, so the digest message must not follow.
        if (damage == StoredDamage.FileMissing) Assert.DoesNotContain("L10n: Hashes do not match", log.Messages);
    }

    [Theory]
    [InlineData("hello", "Hello")]
    [InlineData("padded", "  hi  ")]
    [InlineData("other", "from the second group")]
    [InlineData("blank", "blank IS EMPTY")]
    [InlineData("empty", "empty IS EMPTY")]
    [InlineData("missing", "missing IS NOT ADDED")]
    public void Lookup_answers_the_text_or_a_visible_marker(string key, string expected)
    {
        // Groups only divide the file: other is found in b without naming the group. Spaces around
        // a text are kept, but a text of spaces alone counts as empty.
        FixtureHost(("english", "{\"a\":{\"hello\":\"Hello\",\"padded\":\"  hi  \",\"blank\":\"   \",\"empty\":\"\"},\"b\":{\"other\":\"from the second group\"}}"));
        Assert.Equal(expected, L10n.t[key]);
    }

    [Fact]
    public void Switching_to_a_language_without_a_resource_logs_and_still_announces_the_change()
    {
        LoggedErrors.Expect("You forgot to add translation file for klingon");
        Host();
        var changes = 0;
        L10n.LanguageChanged += () => changes++;
        using var log = new LogCapture();

        L10n.Language = "klingon";

        Assert.Contains("You forgot to add translation file for klingon", log.Errors);
        // The chosen name stays in place even though no table was loaded, and each lookup then
        // answers with the fixed marker.
        Assert.Equal("klingon", L10n.Language);
        Assert.Equal("NO TRANSLATION FILE FOUND", L10n.t["level"]);
        Assert.Equal(1, changes);

        // A failed switch must not block the next one.
        L10n.Language = "german";
        Assert.Equal("Stufe", L10n.t["level"]);
        Assert.Equal(2, changes);
    }

    [Theory]
    [InlineData("{\"a\":{\"k\":\"x\"},\"b\":{\"k\":\"y\"}}", typeof(ArgumentException))]
    [InlineData("{\"a\":{\"k\":\"x\",\"k\":\"y\"}}", typeof(ArgumentException))]
    [InlineData("[{\"k\":\"x\"}]", typeof(InvalidCastException))]
    [InlineData("{\"a\":\"x\"}", typeof(InvalidCastException))]
    [InlineData("{\"a\":{\"k\":5}}", typeof(InvalidCastException))]
    [InlineData("{\"a\":{\"k\":\"x\"}", typeof(JsonReaderException))]
    public void A_malformed_resource_fails_its_load_naming_the_file(string text, Type expected)
    {
        FixtureHost(("english", "{\"a\":{\"k\":\"fine\"}}"), ("broken", text));
        // This lookup loads English only, so the broken resource does no harm until it is chosen.
        Assert.Equal("fine", L10n.t["k"]);

        // The exception passes out through the setter, and Assert.Throws wants exactly this type.
        // A key repeated within or across groups is an ArgumentException, a wrong shape an
        // InvalidCastException, and text that breaks off a JsonReaderException.
        var e = Assert.Throws(expected, () => L10n.Language = "broken");
        Assert.Contains("broken", e.Message);
    }

    [Fact]
    public void Shipped_languages_have_every_key_with_the_same_placeholders()
    {
        Host();
        Assert.Equal(["english", "german"], L10n.t.AvailableLanguages.Order(StringComparer.Ordinal));
        Assert.Equal(L10nKeys.All.Count, L10nKeys.All.Distinct().Count());

        var tables = new Dictionary<string, Dictionary<string, string>>();
        foreach (var language in L10n.t.AvailableLanguages)
        {
            var table = new Dictionary<string, string>();
            TranslationReader.Read(File.ReadAllText(Path.Combine(GameTestHost.AssetsRoot, "L10n", language + ".json")), language, table);
            // Both sides are sorted, so they are equal only if the file has neither a missing nor
            // an extra key.
            Assert.Equal(L10nKeys.All.Order(StringComparer.Ordinal), table.Keys.Order(StringComparer.Ordinal));
            Assert.All(table, p => Assert.False(string.IsNullOrWhiteSpace(p.Value), $"{language}: {p.Key} is blank"));
            tables[language] = table;
        }
        foreach (var key in L10nKeys.All)
            Assert.True(Placeholders(tables["english"][key]) == Placeholders(tables["german"][key]), $"{key}: placeholders differ");
    }

    private static string Placeholders(string text) =>
        string.Join(",", Regex.Matches(text, @"\{\d+\}").Select(m => m.Value).Order(StringComparer.Ordinal));

    [Fact]
    public void A_bound_text_shows_its_key_and_follows_language_changes()
    {
        LoggedErrors.Expect("You forgot to add key for Unkeyed");
        Host();
        var label = new GameObject("Label");
        var text = label.AddComponent<Text>();
        // The key is set after the component is added but before the first step, which is when the
        // text gets its value.
        label.AddComponent<L10nComponent>().key = "level";
        var unkeyed = new GameObject("Unkeyed");
        unkeyed.AddComponent<Text>();
        unkeyed.AddComponent<L10nComponent>();

        using var log = new LogCapture();
        host!.Step();
        Assert.Equal("Level", text.Value);
        Assert.Contains("You forgot to add key for Unkeyed", log.Errors);

        L10n.Language = "german";
        Assert.Equal("Stufe", text.Value);

        EngineObject.Destroy(label);
        // The step lets the destruction take effect. The text then keeps its German value, which
        // shows that the destroyed component no longer follows changes.
        host.Step();
        L10n.Language = "english";
        Assert.Equal("Stufe", text.Value);
    }
}
