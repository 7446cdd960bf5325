/*
 * Tests the settings and language panels and the version line without the game's scenes.
 * SettingsPanelTests puts the objects together by hand in Build, steps the host once so the
 * controllers start, and then reads the switches, icons, stored preferences and audio state.
 * RecordingStacker and RecordingVibration stand in for the dim panel and the vibration device and
 * keep what they are asked to do. VersionLineTests uses its own host and its own small translation
 * files. Preferences have to be written before Build, because the panel reads them when it starts.
 */
using Engine;
using Engine.UI;
using Game.Tests.Persistence;
using Veltro.Controllers;
using Veltro.Models;
using Veltro.Services;
using Veltro.Services.Audio;
using Veltro.Services.Localization;
using Xunit;

namespace Game.Tests.Settings;

/// <summary>Records what the pop-ups ask of the dim panel.</summary>
internal sealed class RecordingStacker : IPanelStacker
{
    /// <summary>
    /// One line of text per call in the order they came, so a test can compare the whole exchange
    /// at once.
    /// </summary>
    public readonly List<string> Calls = [];
    public readonly Stack<IUIPanel> Open = new();

    public bool IsThereActivePanel => Open.Count > 0;

    /// <summary>
    /// Tracks the panel as open and notes the arguments; nothing is drawn, and closeOnClick has no
    /// effect here beyond the record.
    /// </summary>
    public void AttachDimPanel(IUIPanel relatedPanel, Transform panel, float alpha, bool popAll, bool closeOnClick)
    {
        Open.Push(relatedPanel);
        Calls.Add($"attach {relatedPanel.GetType().Name} {alpha} popAll={popAll} closeOnClick={closeOnClick}");
    }

    public void DetachDimPanel(bool popAll)
    {
        // A detach with nothing open is still recorded but does not throw, as Pop on an empty
        // stack would.
        if (Open.Count > 0) Open.Pop();
        Calls.Add($"detach popAll={popAll}");
    }

    /// <summary>
    /// Closes from the top down. The loop ends because closing a panel is expected to come back
    /// through DetachDimPanel, which takes it off the stack.
    /// </summary>
    public void PopAll()
    {
        while (Open.Count > 0) Open.Peek().ClosePanel();
    }
}

/// <summary>
/// Keeps the vibrations asked for, so a test can tell a suppressed one from one that reached the
/// device.
/// </summary>
internal sealed class RecordingVibration : IVibrationDevice
{
    public readonly List<float> Timed = [];
    public int Pops;

    public void Pop() => Pops++;

    public void Vibrate(float seconds) => Timed.Add(seconds);
}

/// <summary>The settings and language panels on a bare canvas, with the game's assets and a recording dim panel.</summary>
public sealed class SettingsPanelTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the restart test replaces it; Dispose then ends whichever host is the
    /// current one.
    /// </summary>
    private GameTestHost host;
    private readonly RecordingStacker stacker = new();

    public SettingsPanelTests()
    {
        host = new GameTestHost();
    }

    public void Dispose()
    {
        host.Dispose();
    }

    private sealed record Panel(SettingsUIController Settings, SettingsUIContainer Body, AudioController Audio);

    /// <summary>
    /// Builds the panel as a scene would and steps once. The order matters: the dim panel and the
    /// audio must exist and the fields must be set before that step, in which the controller starts
    /// and reads its preferences. After a restart it has to be called again, since the old objects
    /// belonged to the old host.
    /// </summary>
    private Panel Build(string communityLink = "")
    {
        Verfices.Register<IPanelStacker>(stacker);
        var audio = new GameObject("Audio").AddComponent<AudioController>();
        audio.AudioEntityCollection = GameSounds.CreateCollection();

        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var root = new GameObject("SettingsPanel", canvas.Transform);
        var body = new GameObject("Body", root.Transform).AddComponent<SettingsUIContainer>();
        body.versionText = new GameObject("Version", body.Transform).AddComponent<Text>();
        body.soundButtonImage = new GameObject("Sound", body.Transform).AddComponent<Image>();
        body.musicButtonImage = new GameObject("Music", body.Transform).AddComponent<Image>();
        body.vibrationButtonImage = new GameObject("Vib", body.Transform).AddComponent<Image>();
        body.communityButton = new GameObject("Community", body.Transform);
        // The panel begins closed. The controller sits on the root and not on this body, so it can
        // start while the body is switched off.
        body.GameObject.SetActive(false);
        var settings = root.AddComponent<SettingsUIController>();
        settings.settingsUIContainer = body;
        settings.DiscordLink = communityLink;
        settings.exitButton = new GameObject("Exit", body.Transform).AddComponent<Button>();
        // This step brings the switches, the icons and the audio into line with the stored values;
        // without it the tests would read the state before the start.
        host.Step();
        return new Panel(settings, body, audio);
    }

    private static string? Icon(Image? image) => image?.Sprite?.Name;

    /// <summary>
    /// The order is sound, music, vibration, and the expected arrays must follow it. The test
    /// parameters below run sound, vibration, music.
    /// </summary>
    private static string[] Icons(SettingsUIContainer b) => [Icon(b.soundButtonImage)!, Icon(b.musicButtonImage)!, Icon(b.vibrationButtonImage)!];

    /// <summary>
    /// The first row stores nothing at all. The others show that case does not matter ("FALSE" is
    /// off) and that text which is no boolean leaves the switch on.
    /// </summary>
    [Theory]
    [InlineData(null, null, null, true, true, true)]
    [InlineData("False", "True", "True", false, true, true)]
    [InlineData("True", "False", "False", true, false, false)]
    [InlineData("false", "FALSE", "false", false, false, false)]
    // A hand-damaged value keeps the default instead of failing the panel.
    [InlineData("yes", "", "maybe", true, true, true)]
    public void Stored_switches_are_read_at_start_absent_or_damaged_meaning_on(string? sound, string? vib, string? music, bool soundOn, bool vibOn, bool musicOn)
    {
        // Null means the key is not written, which differs from the empty string, a stored but
        // unreadable value.
        if (sound != null) Prefs.SetString("sound", sound);
        if (vib != null) Prefs.SetString("vib", vib);
        if (music != null) Prefs.SetString("music", music);
        using var log = new LogCapture();

        var p = Build();

        Assert.Equal((soundOn, vibOn, musicOn), (p.Settings.IsSoundOn, p.Settings.IsVibrationOn, p.Settings.IsMusicOn));
        // The panel hands its switches on to the audio controller, so both must agree right after
        // the start.
        Assert.Equal((soundOn, musicOn), (p.Audio.IsSoundOn, p.Audio.IsMusicOn));
        Assert.Equal(musicOn, p.Audio.IsMusicPlaying);
        // The sprite names end in the text of a C# bool, hence "Sound-True" and not "Sound-true".
        Assert.Equal([$"Sound-{soundOn}", $"Music-{musicOn}", $"Vib-{vibOn}"], Icons(p.Body));
    }

    // The tune follows the music switch alone: the sound switch and the effects' cool-down leave it playing.
    [Fact]
    public void The_tune_loops_while_the_music_switch_is_on_whatever_the_sound_switch()
    {
        var p = Build();
        Assert.True(p.Audio.IsMusicPlaying);
        var source = p.Audio.GetLoopingSource(AudioController.MusicName)!;
        Assert.True(source.GetComponent<AudioSource>()!.Loop);

        // With the sound off, an effect is requested and some frames pass; neither may stop the
        // tune.
        p.Settings.ToggleSound();
        p.Audio.Play(AudioType.Popup);
        host.Step(10);
        Assert.True(p.Audio.IsMusicPlaying);

        p.Settings.ToggleMusic();
        Assert.False(p.Audio.IsMusicPlaying);
        Assert.Equal("False", Prefs.GetString("music"));
        // Switching the music back on must start the tune again by itself, without a further call
        // to Play.
        p.Settings.ToggleMusic();
        Assert.True(p.Audio.IsMusicPlaying);
    }

    [Fact]
    public void Turning_sound_off_silences_effects_at_once_is_stored_as_False_and_survives_a_restart()
    {
        var p = Build();
        p.Settings.ToggleSound();

        Assert.Equal("False", Prefs.GetString("sound"));
        Assert.Equal("Sound-False", Icon(p.Body.soundButtonImage));
        p.Audio.Play(AudioType.Popup);
        // The cool-down begins only when an effect really starts, which makes it the sign for
        // whether Play did anything.
        Assert.False(p.Audio.IsCoolingDown); // nothing started

        // The new host takes the field's place so that Dispose ends it. The second Build makes a
        // new panel, which can know of the switch only from what was stored.
        host = host.Restart();
        var again = Build();
        Assert.False(again.Settings.IsSoundOn);
        Assert.False(again.Audio.IsSoundOn);
        Assert.Equal("Sound-False", Icon(again.Body.soundButtonImage));

        again.Settings.ToggleSound();
        again.Audio.Play(AudioType.Popup);
        Assert.True(again.Audio.IsCoolingDown);
        Assert.Equal("True", Prefs.GetString("sound"));
    }

    [Fact]
    public void Each_toggle_flips_stores_and_shows_its_own_switch_only()
    {
        var p = Build();

        p.Settings.ToggleMusic();
        p.Settings.ToggleVibration();
        Assert.Equal(("False", "False"), (Prefs.GetString("music"), Prefs.GetString("vib")));
        // A switch nobody touched is not written, so the key for sound is still absent after the
        // other two were flipped.
        Assert.False(Prefs.HasKey("sound"));
        Assert.Equal(["Sound-True", "Music-False", "Vib-False"], Icons(p.Body));

        p.Settings.ToggleMusic();
        p.Settings.ToggleVibration();
        Assert.Equal(("True", "True"), (Prefs.GetString("music"), Prefs.GetString("vib")));
        Assert.Equal(["Sound-True", "Music-True", "Vib-True"], Icons(p.Body));
    }

    [Fact]
    public void Timed_vibration_runs_only_while_vibration_is_on()
    {
        var device = new RecordingVibration();
        // The recorder is in place before the panel exists, so a vibration from the very start
        // would be noticed too.
        Vibration.Device = device;
        var p = Build();

        p.Settings.HandleVibration(250);
        p.Settings.ToggleVibration();
        p.Settings.HandleVibration(400);

        // HandleVibration takes milliseconds and the device seconds, so 250 arrives as 0.25. The
        // 400 came after the switch was turned off and must not arrive.
        Assert.Equal([0.25f], device.Timed);
    }

    // The link is the configuration's; without one the button is hidden and opens nothing.
    [Theory]
    [InlineData("https://chat.example.org/join/shop", true)]
    [InlineData("", false)]
    public void The_community_button_opens_the_configured_link_and_is_hidden_without_one(string link, bool shown)
    {
        var opened = new List<string>();
        // The launcher is replaced, so no browser opens. It notes the single argument it was to be
        // started with and reports success.
        UrlOpener.UseLauncher(psi =>
        {
            opened.Add(psi.ArgumentList.Single());
            return true;
        });
        var p = Build(link);

        p.Settings.GoToDiscord();

        Assert.Equal(shown, p.Body.communityButton!.ActiveSelf);
        // The link is compared in the normalised form that Uri gives it, as that is what reaches
        // the launcher. Without a link the list must stay empty although GoToDiscord was called.
        Assert.Equal(shown ? [new Uri(link).AbsoluteUri] : [], opened);
    }

    [Fact]
    public void Opening_pops_the_body_over_a_half_dark_dim_and_the_exit_button_closes_it()
    {
        var p = Build();

        p.Settings.OpenPanel();
        // 40 frames give the opening animation time to end, so the scale can be checked at its
        // full size of 1.
        host.Step(40);
        Assert.True(p.Body.GameObject.ActiveSelf);
        Assert.Equal(1f, p.Body.Transform.LocalScale.X, 3);

        p.Settings.exitButton!.OnClick.Invoke();
        host.Step(30);
        Assert.False(p.Body.GameObject.ActiveSelf);
        // The full list is compared, so a second attach or a missing detach would fail as well as
        // a wrong dim value.
        Assert.Equal(["attach SettingsUIController 0.5 popAll=False closeOnClick=True", "detach popAll=False"], stacker.Calls);
    }

    [Fact]
    public void The_version_line_shows_the_version_the_game_was_built_as()
    {
        var p = Build();
        var built = typeof(SettingsUIController).Assembly.GetName().Version!.ToString(3);
        // Only the start is compared with the three-part assembly version, because a short source
        // revision in brackets may follow it.
        Assert.StartsWith("Version: " + built, p.Body.versionText!.Value);
        Assert.Equal("Version: " + Veltro.GameInfo.Version, p.Body.versionText.Value);
    }

    // The build's informational version: the version and the source revision it was built from.
    [Theory]
    [InlineData("2.3.4+f03e6810413f2337972cf8df1053729b3f9ce6d6", "2.3.4 (f03e681)")]
    [InlineData("2.3.4", "2.3.4")]
    [InlineData("2.3.4-beta.1+abc", "2.3.4-beta.1 (abc)")]
    [InlineData("", "1.2.3")]
    public void The_shown_version_is_the_builds_with_a_short_revision(string informational, string shown) =>
        Assert.Equal(shown, Veltro.GameInfo.ShownVersion(informational, new Version(1, 2, 3, 0)));

    /// <summary>
    /// Builds only the language panel, with its body switched off, and counts the language changes
    /// through the event.
    /// </summary>
    [Fact]
    public void Every_opening_of_the_language_panel_is_reported_and_choosing_a_language_closes_it()
    {
        Verfices.Register<IPanelStacker>(stacker);
        var root = new GameObject("LanguagePanel");
        var body = new GameObject("Body", root.Transform);
        body.SetActive(false);
        var panel = root.AddComponent<LanguageUIController>();
        panel.container = body;
        var changes = 0;
        L10n.LanguageChanged += () => changes++;

        // Two openings give two attaches, the direct close and the choice of a language one detach
        // each, which makes the four recorded calls.
        panel.OpenPanel();
        panel.ClosePanel();
        panel.OpenPanel();
        panel.SelectLanguage("german");
        host.Step(30);

        Assert.Equal(["SET_LanguagePanelOpened", "SET_LanguagePanelOpened"], EventsFile.Names(host.DataDir));
        // The pair shows that the language was set and that the event came once; opening and
        // closing alone must not raise it.
        Assert.Equal(("german", 1), (L10n.Language, changes));
        Assert.Equal("Einstellungen", L10n.t[L10nKeys.Settings]);
        Assert.False(body.ActiveSelf);
        Assert.Empty(stacker.Open);
        Assert.Equal(4, stacker.Calls.Count);
    }

    [Theory]
    [InlineData("english", "English")]
    [InlineData("german", "Deutsch")]
    // A translation shipped without its label still gets a readable button.
    [InlineData("klingon", "Klingon")]
    public void Language_buttons_show_the_language_label_and_a_check_mark_on_the_current_one(string language, string label)
    {
        LoggedErrors.Expect("You forgot to add translation file for " + language);
        var panel = new GameObject("LanguagePanel").AddComponent<LanguageUIController>();
        var buttonGo = new GameObject("Button");
        buttonGo.AddComponent<Button>();
        var button = buttonGo.AddComponent<LanguageButton>();
        button.language = language;
        button.panel = panel;
        button.label = new GameObject("Label", button.Transform).AddComponent<Text>();
        button.checkMark = new GameObject("Check", button.Transform);
        // The button writes its label and sets its check mark when it starts, so its fields are
        // filled in before this step.
        host.Step();

        Assert.Equal(label, button.label.Value);
        // English is the language before any click, so only the English row begins with the check
        // mark.
        Assert.Equal(language == "english", button.checkMark.ActiveSelf);

        buttonGo.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal(language, L10n.Language);
        // No step lies between the click and this check, so the mark has to follow the change at
        // once.
        Assert.True(button.checkMark.ActiveSelf);
    }
}

/// <summary>The version line on assets made for the test: its own translations.</summary>
public sealed class VersionLineTests : IDisposable
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "version-tests-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Stays null if a test fails before Start has made the host, which Dispose allows for.
    /// </summary>
    private GameHost? host;

    public void Dispose()
    {
        // The host goes first so that it no longer uses files in the folder that is deleted next.
        // The check for logged errors comes last and so covers what was logged during disposal.
        host?.Dispose();
        try { Directory.Delete(root, true); } catch (IOException) { }
        LoggedErrors.CheckAfterDispose();
    }

    /// <summary>
    /// Starts a host on two tiny translation files that differ only in the word for the version,
    /// builds a settings panel by hand and returns its version text after one frame.
    /// </summary>
    private Text Start()
    {
        var assets = Path.Combine(root, "assets");
        Directory.CreateDirectory(Path.Combine(assets, "L10n"));
        File.WriteAllText(Path.Combine(assets, "L10n", "english.json"), """{ "g": { "version": "Version" } }""");
        File.WriteAllText(Path.Combine(assets, "L10n", "german.json"), """{ "g": { "version": "Fassung" } }""");
        Log.ConsoleEnabled = false;
        host = new GameHost(new HostOptions { DataDirectory = Path.Combine(root, "data"), AssetsRoot = assets, FixedDeltaTime = 1f / 60f }, new HeadlessPlatform());
        // Started without a scene, so the objects made below are the only ones the test works
        // with.
        host.Start(null);
        L10n.ReadEnvironment = static _ => null; // the language does not follow the machine

        var body = new GameObject("Body").AddComponent<SettingsUIContainer>();
        body.versionText = new GameObject("Version", body.Transform).AddComponent<Text>();
        // A value the panel would never write, so the first assertion proves that the line was
        // really set at the start.
        body.versionText.Value = "before";
        new GameObject("Settings").AddComponent<SettingsUIController>().settingsUIContainer = body;
        host.Step(1);
        return body.versionText;
    }

    [Fact]
    public void A_language_change_relabels_the_version_line_at_once()
    {
        var text = Start();
        Assert.Equal("Version: " + Veltro.GameInfo.Version, text.Value);

        // The text is read without a step in between, so the relabelling must happen while the
        // language is being set.
        L10n.Language = "german";
        Assert.Equal("Fassung: " + Veltro.GameInfo.Version, text.Value);
    }
}
